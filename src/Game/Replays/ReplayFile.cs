/*
 * Turns a Replay into one self-contained byte array and back, keeping no state between calls.
 * Serialize writes the magic line, the header's length, the header, the body's plain and packed
 * lengths, then the packed body; ParseChecked walks the same order with one moving offset, so the
 * two sides must change together. ReplayLibrary calls Serialize before it writes and Parse after
 * it reads. A refusal comes back as a short reason instead of a replay, which ReplayLibrary puts
 * into the player's message and gives to SetAside. The tape's own content is not decoded here:
 * ReplayPlayer does that frame by frame.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game.Records;
using BusMission.Game.Settings;
using BusMission.Game.Traffic;

namespace BusMission.Game.Replays;

/// <summary>
/// A replay's file: a first line that names it, the header (JSON: the build, the level, the
/// settings, the keys, the clock, the moments and the record), then the tape and the ghost's track,
/// compressed. Read through the saved files' one reading path (the header through
/// <see cref="SavedJson"/>, every value checked), then the body checked byte by byte; nothing here throws.
/// </summary>
public static class ReplayFile
{
    /// <summary>The first line of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "BusMission replay\n"u8;

    /// <summary>The layout of the file (not of the tape: that is <see cref="Replay.SimulationFormat"/>).</summary>
    public const int LayoutVersion = 1;

    /// <summary>
    /// The limit ReplayLibrary.ReadFile hands to the file read, so it bounds the packed file;
    /// MaxBodyBytes bounds what it unpacks to.
    /// </summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    private const int MaxHeaderBytes = 64 * 1024;
    /// <summary>
    /// Checked before the body's buffer is allocated, because the length comes from the file and a
    /// small packed body can claim a huge plain one.
    /// </summary>
    private const int MaxBodyBytes = 32 * 1024 * 1024;

    /// <summary>
    /// Builds the body first, since its plain and packed lengths both stand ahead of the packed
    /// bytes in the file.
    /// </summary>
    public static byte[] Serialize(Replay r)
    {
        var header = Header(r);
        // The 12 is three four-byte lengths, one ahead of each part. Parts of 10, 0 and 5 bytes
        // make a body of 27, with their lengths at offsets 0, 14 and 18.
        var body = new byte[12 + r.Tape.Length + r.Track.Length + r.Checks.Length];
        var at = 0;
        // The order is the format: ParseChecked takes the parts back by position as tape, track
        // and checks, with no names to tell them apart.
        foreach (var part in new[] { r.Tape, r.Track, r.Checks })
        {
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(at), part.Length);
            part.CopyTo(body, at + 4);
            at += 4 + part.Length;
        }
        // A quick setting: it packs a city level as small as the slowest does, in a few milliseconds
        // of the frame the completion card shows in.
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        // The buffer has the encoder's own upper bound, so data that does not shrink still fits;
        // only the first packedLength bytes are used.
        if (!BrotliEncoder.TryCompress(body, packed, out var packedLength, quality: 5, window: 20))
            throw new InvalidOperationException("the replay could not be compressed");

        // Here the 12 stands for the three lengths outside the body: header, plain body and packed
        // body.
        using var ms = new MemoryStream(Magic.Length + 12 + header.Length + packedLength);
        ms.Write(Magic);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, header.Length);
        ms.Write(n);
        ms.Write(header);
        BinaryPrimitives.WriteInt32LittleEndian(n, body.Length);
        ms.Write(n);
        BinaryPrimitives.WriteInt32LittleEndian(n, packedLength);
        ms.Write(n);
        ms.Write(packed.AsSpan(0, packedLength));
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the header as indented JSON, so a person can read it; each name here is looked up by
    /// the same name in ParseChecked.
    /// </summary>
    private static byte[] Header(Replay r)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must close, which flushes it, before the stream is
        // turned into an array below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", LayoutVersion);
            w.WriteNumber("format", r.Format);
            w.WriteString("commit", r.Commit);
            w.WriteString("build", r.Build);
            w.WriteString("game", r.GameVersionText);
            w.WriteString("recorded", r.Recorded);
            w.WriteString("scene", r.Scene);
            w.WriteNumber("level", r.Level);
            w.WriteStartObject("settings");
            // Stored as the label in lower case and read back through TrafficDensities.Parse, so
            // changing a label changes what older files mean to the reader.
            w.WriteString("traffic", TrafficDensities.Label(r.Settings.Traffic).ToLowerInvariant());
            w.WriteBoolean("people", r.Settings.People);
            w.WriteString("timeOfDay", TimesOfDay.Name(r.TimeOfDay));
            w.WriteEndObject();
            w.WriteNumber("seed", r.Seed);
            w.WriteStartObject("keys");
            w.WriteStartObject("int");
            // Sorted by ordinal name, so the same keys give the same header whatever order the
            // dictionary holds them in.
            foreach (var (k, v) in r.Ints.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in r.Floats.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartObject("clock");
            w.WriteNumber("frame", r.Clock.FrameCount);
            w.WriteNumber("steps", r.Clock.PhysicsStepCount);
            // Exact: the time's bits, so the replay's clock is the very same number.
            w.WriteString("time", Bits(r.Clock.Time));
            w.WriteString("unscaled", Bits(r.Clock.UnscaledTime));
            w.WriteString("fixedStep", Bits(r.Clock.FixedDeltaTime));
            w.WriteString("scene", Bits(r.Clock.SceneTime));
            w.WriteString("accumulator", Bits(r.Clock.Accumulator));
            w.WriteEndObject();
            w.WriteBoolean("startedInFrame", r.StartedInFrame);
            w.WriteNumber("frames", r.Frames);
            Mark(w, "stop", r.Stop);
            Mark(w, "dropOff", r.DropOff);
            Mark(w, "complete", r.Complete);
            if (r.Record is { } rec)
            {
                w.WriteStartObject("record");
                foreach (var (name, value) in RecordFields.Of(rec)) w.WriteNumber(name, value);
                w.WriteEndObject();
            }
            // Left out when null, so the reader can tell a run without a line from one with a
            // line; ReplayCommand compares lines only when there is one.
            if (r.Line is not null) w.WriteString("line", r.Line);
            w.WriteStartObject("end");
            w.WriteString("x", Bits(r.End.X));
            w.WriteString("y", Bits(r.End.Y));
            w.WriteString("z", Bits(r.End.Z));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// An unseen moment is left out altogether, and ReadMark turns that absence back into
    /// ReplayMark.None.
    /// </summary>
    private static void Mark(Utf8JsonWriter w, string name, ReplayMark m)
    {
        if (!m.Seen) return;
        w.WriteStartObject(name);
        w.WriteNumber("frame", m.Frame);
        w.WriteString("seconds", Bits(m.Seconds));
        w.WriteEndObject();
    }

    /// <summary>
    /// The hex digits are the value and the decimal after the space is for people: the reader stops
    /// at the space, so editing the decimal alone changes nothing.
    /// </summary>
    private static string Bits(double v) => BitConverter.DoubleToInt64Bits(v).ToString("x16", CultureInfo.InvariantCulture) + " " + v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Eight hex digits against sixteen for a double, as in "3ca3d70a 0.02"; the readers check the
    /// width, so changing a field between float and double breaks its reading.
    /// </summary>
    private static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture) + " " + v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>What reading a replay's bytes gave: the replay, or why it is none.</summary>
    public readonly record struct Parsed(Replay? Replay, string? Why);

    /// <summary>A replay from a file's bytes; never throws.</summary>
    public static Parsed Parse(byte[] bytes, GameModes modes)
    {
        try
        {
            return ParseChecked(bytes, modes);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            // Every read below is bounded and checked; this only keeps a slip from stopping the game.
            return new Parsed(null, $"it is damaged ({ex.Message})");
        }
    }

    /// <summary>
    /// Checks from the outside in: magic, header, every needed field, then the body. Each reason is
    /// a lower-case fragment, because callers set it inside a longer sentence.
    /// </summary>
    private static Parsed ParseChecked(byte[] bytes, GameModes modes)
    {
        var span = bytes.AsSpan();
        if (!span.StartsWith(Magic)) return new Parsed(null, "it is no replay of this game");
        var at = Magic.Length;
        // The tests run left to right: the length is known to be within 1 to 65536 before it is
        // added to the offset, so the sum cannot overflow and the slice below stays inside the
        // file.
        if (!Int(span, ref at, out var headerLength) || headerLength <= 0 || headerLength > MaxHeaderBytes || at + headerLength > span.Length)
            return new Parsed(null, "its header is cut short");
        var doc = SavedJson.Parse(span.Slice(at, headerLength));
        at += headerLength;
        if (doc.Root is not { } h) return new Parsed(null, $"its header cannot be read ({doc.NotAnObject})");
        // A header read only in part is refused whole, since a replay started from missing or
        // doubled values would not repeat the recorded run.
        if (doc.Dropped.Count > 0 || doc.Duplicates.Count > 0) return new Parsed(null, "its header is damaged");
        // Must match exactly, so raising LayoutVersion makes existing files fail here, and
        // ReplayLibrary.ReadFile then sets them aside.
        if (!Get(h, "version", out int layout) || layout != LayoutVersion) return new Parsed(null, "it is laid out as this game's replays are not");

        // Format, commit and build are only read, not judged: a replay of another build still
        // parses, so it is not set aside as damaged, and CannotPlay decides later whether it can
        // run.
        if (!Get(h, "format", out int format)) return new Parsed(null, "it names no format");
        if (!Get(h, "commit", out string commit) || !Get(h, "build", out string build)) return new Parsed(null, "it names no build");
        // These two may be absent: Get then leaves an empty string and the result is ignored.
        Get(h, "game", out string game);
        Get(h, "recorded", out string recorded);
        if (!Get(h, "scene", out string scene) || modes.OfScene(scene) is null) return new Parsed(null, "it is of no mode this game has");
        if (!Get(h, "level", out int level) || level is < 0 or > GameMode.LastLevel) return new Parsed(null, "its level is none of the mode's");

        if (!Child(h, "settings", out var settings)
            || !Get(settings, "traffic", out string traffic) || TrafficDensities.Parse(traffic) is not { } density
            || !settings.TryLast("people", (SavedValue v, out bool b) => v.TryBool(out b), out var people, out _))
            return new Parsed(null, "its settings cannot be read");
        // Replays from before the time of day was kept were all driven by day.
        var timeOfDay = Get(settings, "timeOfDay", out string hour) && TimesOfDay.Parse(hour) is { } t ? t : TimeOfDay.Day;
        Get(h, "seed", out int seed);

        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        if (!Child(h, "keys", out var keys) || !Child(keys, "int", out var intKeys) || !Child(keys, "float", out var floatKeys))
            return new Parsed(null, "its saved keys cannot be read");
        foreach (var m in intKeys.Members)
        {
            if (!m.Value.TryInt32(out var v) || m.Name.Length > 64) return new Parsed(null, "its saved keys cannot be read");
            ints[m.Name] = v;
        }
        foreach (var m in floatKeys.Members)
        {
            // The range is checked while the value is still a double; 1e39, for instance, would
            // become infinity when cast to float.
            if (!m.Value.TryNumber(out var v) || m.Name.Length > 64 || Math.Abs(v) > float.MaxValue) return new Parsed(null, "its saved keys cannot be read");
            floats[m.Name] = (float)v;
        }
        // The limit covers both kinds together: 200 ints and 57 floats make 257 and are refused.
        if (ints.Count + floats.Count > 256) return new Parsed(null, "its saved keys cannot be read");

        // These values set the clock a replay starts from, so they are bounded as well as read:
        // the fixed step must lie strictly between 0.001 and 1, and the accumulator from 0 to 10.
        // The negated pattern also refuses anything that compares false.
        if (!Child(h, "clock", out var clock)
            || !Get(clock, "frame", out long frame) || !Get(clock, "steps", out long steps)
            || !Double(clock, "time", out var time) || !Double(clock, "unscaled", out var unscaled) || !Single(clock, "fixedStep", out var fixedStep)
            || !Double(clock, "scene", out var sceneTime) || !Double(clock, "accumulator", out var accumulator)
            || frame < 0 || steps < 0 || !(fixedStep is > 0.001f and < 1f) || accumulator < 0 || accumulator > 10)
            return new Parsed(null, "its clock cannot be read");
        if (!h.TryLast("startedInFrame", (SavedValue v, out bool b) => v.TryBool(out b), out var startedInFrame, out _))
            return new Parsed(null, "it does not say how its level started");
        // Read before the moments, because ReadMark checks each one against this length.
        if (!Get(h, "frames", out int frames) || frames < 0) return new Parsed(null, "its length cannot be read");
        if (!ReadMark(h, "stop", frames, out var stop) || !ReadMark(h, "dropOff", frames, out var dropOff) || !ReadMark(h, "complete", frames, out var complete))
            return new Parsed(null, "its moments cannot be read");
        // Without a record the field stays null, as for an unfinished run; a record that
        // RecordFields.Read refuses fails the whole replay.
        DriveRecord? record = null;
        if (Child(h, "record", out var rec))
        {
            if (RecordFields.Read(rec) is not { } r) return new Parsed(null, "its record cannot be read");
            record = r;
        }
        string? line = Get(h, "line", out string l) ? l : null;
        if (!Child(h, "end", out var end) || !Single(end, "x", out var ex) || !Single(end, "y", out var ey) || !Single(end, "z", out var ez))
            return new Parsed(null, "its end cannot be read");

        // A body needs at least 12 bytes for its three lengths, even with empty parts. The packed
        // bytes must end exactly where the file does, so a cut file and one with extra bytes both
        // fail.
        if (!Int(span, ref at, out var bodyLength) || !Int(span, ref at, out var packedLength)
            || bodyLength < 12 || bodyLength > MaxBodyBytes || packedLength <= 0 || at + packedLength != span.Length)
            return new Parsed(null, "its recording is cut short");
        var body = new byte[bodyLength];
        // Decompression fails when the data outgrows the buffer, and the count catches data that
        // falls short, so the declared length must be exact.
        if (!BrotliDecoder.TryDecompress(span.Slice(at, packedLength), body, out var written) || written != bodyLength)
            return new Parsed(null, "its recording is damaged");
        var parts = new byte[3][];
        var pos = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            if (pos + 4 > bodyLength) return new Parsed(null, "its recording is damaged");
            var length = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(pos));
            // The 4L makes the sum a long: a length of 2147483647 at position 0 gives 2147483651
            // and is refused, where an int sum would wrap.
            if (length < 0 || pos + 4L + length > bodyLength) return new Parsed(null, "its recording is damaged");
            parts[i] = body.AsSpan(pos + 4, length).ToArray();
            pos += 4 + length;
        }
        // Bytes left after the third part mean the lengths do not describe this body.
        if (pos != bodyLength) return new Parsed(null, "its recording is damaged");

        return new Parsed(new Replay
        {
            Format = format,
            Commit = commit,
            Build = build,
            GameVersionText = game,
            Recorded = recorded,
            Scene = scene,
            Level = level,
            Settings = new SimulationSettings(density, people),
            TimeOfDay = timeOfDay,
            Seed = seed,
            Ints = ints,
            Floats = floats,
            Clock = new ClockState(frame, steps, time, unscaled, fixedStep, sceneTime, accumulator),
            StartedInFrame = startedInFrame,
            Frames = frames,
            Stop = stop,
            DropOff = dropOff,
            Complete = complete,
            Record = record,
            Line = line,
            End = new Vector3(ex, ey, ez),
            Tape = parts[0],
            Track = parts[1],
            Checks = parts[2],
        }, null);
    }

    /// <summary>
    /// Reads a little-endian int and moves the offset past it; with fewer than four bytes left it
    /// returns false and leaves the offset alone.
    /// </summary>
    private static bool Int(ReadOnlySpan<byte> span, ref int at, out int value)
    {
        value = 0;
        if (at + 4 > span.Length) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        return true;
    }

    /// <summary>
    /// Succeeds only for an object, so callers can look up members in the child without checking
    /// its kind.
    /// </summary>
    private static bool Child(SavedValue v, string name, out SavedValue child) =>
        v.TryLast(name, (SavedValue x, out SavedValue c) => { c = x; return x.Kind == SavedKind.Object; }, out child, out _);

    private static bool Get(SavedValue v, string name, out int value) =>
        v.TryLast(name, (SavedValue x, out int n) => x.TryInt32(out n), out value, out _);

    /// <summary>
    /// JSON numbers arrive as doubles, which hold every whole number exactly up to about 9.007e15,
    /// hence the limit. A fraction, a negative or a larger number becomes -1 and fails: 12.5 is
    /// refused, 12 is taken.
    /// </summary>
    private static bool Get(SavedValue v, string name, out long value) =>
        v.TryLast(name, (SavedValue x, out long n) =>
        {
            n = x.TryNumber(out var d) && d >= 0 && d < 9e15 && Math.Floor(d) == d ? (long)d : -1;
            return n >= 0;
        }, out value, out _);

    /// <summary>
    /// Text over 256 characters counts as unreadable, and a failure gives an empty string, so
    /// callers that ignore the result still hold a usable value.
    /// </summary>
    private static bool Get(SavedValue v, string name, out string value)
    {
        var ok = v.TryLast(name, (SavedValue x, out string s) => x.TryString(out s) && s.Length <= 256, out value, out _);
        if (!ok) value = "";
        return ok;
    }

    /// <summary>A number kept by its bits ("3ff0000000000000 1"): exact whatever the printing.</summary>
    private static bool Double(SavedValue v, string name, out double value)
    {
        value = 0;
        if (!Get(v, name, out string text)) return false;
        var space = text.IndexOf(' ');
        var hex = space < 0 ? text : text[..space];
        // All sixteen digits are required, so a shortened value is refused instead of being read
        // as a different number.
        if (hex.Length != 16 || !long.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)) return false;
        value = BitConverter.Int64BitsToDouble(bits);
        // Some bit patterns are infinity or not a number; they stop here, before they can reach
        // the clock.
        return double.IsFinite(value);
    }

    private static bool Single(SavedValue v, string name, out float value)
    {
        value = 0;
        if (!Get(v, name, out string text)) return false;
        var space = text.IndexOf(' ');
        var hex = space < 0 ? text : text[..space];
        if (hex.Length != 8 || !int.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)) return false;
        value = BitConverter.Int32BitsToSingle(bits);
        return float.IsFinite(value);
    }

    /// <summary>
    /// True means the moment is usable, including when it is absent; false means it is there but
    /// damaged, and the caller refuses the replay.
    /// </summary>
    private static bool ReadMark(SavedValue h, string name, int frames, out ReplayMark mark)
    {
        mark = ReplayMark.None;
        // Presence is tested first because Child returns false both for a missing member and for
        // one that is no object.
        if (!h.Members.Any(m => m.Name == name)) return true;
        if (!Child(h, name, out var m) || !Get(m, "frame", out int frame) || !Single(m, "seconds", out var seconds)) return false;
        // A mark may equal the frame count: with 100 frames, 100 is accepted and 101 refused.
        if (frame < 0 || frame > frames || seconds < 0) return false;
        mark = new ReplayMark(frame, seconds);
        return true;
    }
}
