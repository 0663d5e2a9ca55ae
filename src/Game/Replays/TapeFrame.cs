using BusMission.Engine.Rendering;
using BusMission.Vehicles;

namespace BusMission.Game.Replays;

/// <summary>
/// What one frame of a level took from outside: its frame time and the time scale before and
/// after input (a pause, an advert, the help card), the eye the traffic decides by, the settings
/// that change the simulation, and what the bus was told after input, at the start of each fixed
/// step and after them. Kept as changes from the frame before, so a frame where nothing changed
/// is one byte and a fixed step one more.
/// </summary>
internal sealed class TapeFrame
{
    public const int MaxSteps = 32;

    public float Delta;
    public float ScaleAtStart = 1f;
    public float ScaleAfterInput = 1f;
    public SimulationEye.Sample Eye;
    public SimulationSettings Settings;
    public DriveInput AtInput;
    public int Steps;
    public readonly DriveInput[] StepInputs = new DriveInput[MaxSteps];
    public DriveInput AtPhysicsDone;

    public void CopyFrom(TapeFrame f)
    {
        Delta = f.Delta;
        ScaleAtStart = f.ScaleAtStart;
        ScaleAfterInput = f.ScaleAfterInput;
        Eye = f.Eye;
        Settings = f.Settings;
        AtInput = f.AtInput;
        Steps = f.Steps;
        Array.Copy(f.StepInputs, StepInputs, Math.Min(f.Steps, MaxSteps));
        AtPhysicsDone = f.AtPhysicsDone;
    }
}

/// <summary>
/// Writes and reads frames as changes from the one before (the same state on both sides). A
/// frame's flags byte says what follows: bit 0 the frame time, 1 the time scale at the start,
/// 2 after input, 3 the eye, 4 the input after input, 5 the number of fixed steps, 6 the input
/// after them, 7 a second flags byte (bit 0: the settings). Then each fixed step's input.
/// </summary>
internal sealed class TapeCodec
{
    /// <summary>Frame times kept as a whole number of these (the window's frame time is rounded to them).</summary>
    public const float TimeUnit = 1f / 3840f;

    private readonly TapeFrame _last = new();
    private DriveInput _lastInput;

    public TapeCodec(SimulationSettings settings)
    {
        _last.Settings = settings;
        _last.Steps = 1;
    }

    public void Write(TapeWriter w, TapeFrame f)
    {
        var l = _last;
        var flags = 0;
        if (BitConverter.SingleToUInt32Bits(f.Delta) != BitConverter.SingleToUInt32Bits(l.Delta)) flags |= 1;
        if (BitConverter.SingleToUInt32Bits(f.ScaleAtStart) != BitConverter.SingleToUInt32Bits(l.ScaleAtStart)) flags |= 2;
        if (BitConverter.SingleToUInt32Bits(f.ScaleAfterInput) != BitConverter.SingleToUInt32Bits(l.ScaleAfterInput)) flags |= 4;
        if (f.Eye != l.Eye) flags |= 8;
        if (!Same(f.AtInput, _lastInput)) flags |= 16;
        if (f.Steps != l.Steps) flags |= 32;
        var more = f.Settings != l.Settings ? 1 : 0;
        if (more != 0) flags |= 128;
        // The input after the steps is compared with the last one written before it.
        var beforeDone = f.Steps > 0 ? f.StepInputs[Math.Min(f.Steps, TapeFrame.MaxSteps) - 1] : f.AtInput;
        if (!Same(f.AtPhysicsDone, beforeDone)) flags |= 64;
        w.Byte(flags);
        if (more != 0) w.Byte(more);
        if ((flags & 1) != 0) Delta(w, f.Delta);
        if ((flags & 2) != 0) w.Float(f.ScaleAtStart);
        if ((flags & 4) != 0) w.Float(f.ScaleAfterInput);
        if ((more & 1) != 0) f.Settings.Write(w);
        if ((flags & 8) != 0) Eye(w, l.Eye, f.Eye);
        if ((flags & 16) != 0) Input(w, _lastInput, f.AtInput);
        _lastInput = f.AtInput;
        if ((flags & 32) != 0) w.UInt((ulong)f.Steps);
        for (var i = 0; i < f.Steps && i < TapeFrame.MaxSteps; i++)
        {
            Input(w, _lastInput, f.StepInputs[i]);
            _lastInput = f.StepInputs[i];
        }
        if ((flags & 64) != 0) Input(w, _lastInput, f.AtPhysicsDone);
        _lastInput = f.AtPhysicsDone;
        l.CopyFrom(f);
    }

    /// <summary>The next frame into <paramref name="f"/>; false at the end of the tape or where it is broken.</summary>
    public bool Read(TapeReader r, TapeFrame f)
    {
        if (r.AtEnd || r.Broken) return false;
        var l = _last;
        f.CopyFrom(l);
        var flags = r.Byte();
        var more = (flags & 128) != 0 ? r.Byte() : 0;
        if ((more & ~1) != 0) return false;
        if ((flags & 1) != 0) f.Delta = ReadDelta(r);
        if ((flags & 2) != 0) f.ScaleAtStart = Scale(r);
        if ((flags & 4) != 0) f.ScaleAfterInput = Scale(r);
        if ((more & 1) != 0) f.Settings = SimulationSettings.Read(r);
        if ((flags & 8) != 0) f.Eye = ReadEye(r, l.Eye);
        f.AtInput = (flags & 16) != 0 ? ReadInput(r, _lastInput) : _lastInput;
        _lastInput = f.AtInput;
        if ((flags & 32) != 0) f.Steps = r.IntIn((long)Math.Min(r.UInt(), int.MaxValue), 0, TapeFrame.MaxSteps);
        for (var i = 0; i < f.Steps; i++)
        {
            f.StepInputs[i] = ReadInput(r, _lastInput);
            _lastInput = f.StepInputs[i];
        }
        f.AtPhysicsDone = (flags & 64) != 0 ? ReadInput(r, _lastInput) : _lastInput;
        _lastInput = f.AtPhysicsDone;
        if (r.Broken) return false;
        l.CopyFrom(f);
        return true;
    }

    private static bool Same(DriveInput a, DriveInput b) =>
        BitConverter.SingleToUInt32Bits(a.Throttle) == BitConverter.SingleToUInt32Bits(b.Throttle)
        && BitConverter.SingleToUInt32Bits(a.Brake) == BitConverter.SingleToUInt32Bits(b.Brake)
        && BitConverter.SingleToUInt32Bits(a.Steer) == BitConverter.SingleToUInt32Bits(b.Steer)
        && Switches(a) == Switches(b);

    private static void Delta(TapeWriter w, float dt)
    {
        var units = MathF.Round(dt / TimeUnit);
        if (units is >= 0 and < 1 << 20 && BitConverter.SingleToUInt32Bits(units * TimeUnit) == BitConverter.SingleToUInt32Bits(dt))
            w.UInt((ulong)units + 1);
        else
        {
            w.UInt(0);
            w.Float(dt);
        }
    }

    private static float ReadDelta(TapeReader r)
    {
        var units = r.UInt();
        var dt = units == 0 ? r.Float() : r.IntIn((long)Math.Min(units - 1, int.MaxValue), 0, 1 << 20) * TimeUnit;
        if (!float.IsFinite(dt) || dt < 0 || dt > 10f) { Fail(r); return 0; }
        return dt;
    }

    private static float Scale(TapeReader r)
    {
        var s = r.Float();
        if (!float.IsFinite(s) || s < 0 || s > 100f) { Fail(r); return 0; }
        return s;
    }

    private static void Fail(TapeReader r) => r.IntIn(-1, 0, 0);

    private static int Switches(DriveInput d) =>
        (d.Handbrake ? 1 : 0) | (d.Reverse ? 2 : 0) | (d.Horn ? 4 : 0) | (d.Headlights ? 8 : 0) | (d.DoorOpen ? 16 : 0) | ((int)d.Signal << 5);

    private static void Input(TapeWriter w, DriveInput from, DriveInput to)
    {
        var flags = 0;
        if (BitConverter.SingleToUInt32Bits(to.Throttle) != BitConverter.SingleToUInt32Bits(from.Throttle)) flags |= 1;
        if (BitConverter.SingleToUInt32Bits(to.Brake) != BitConverter.SingleToUInt32Bits(from.Brake)) flags |= 2;
        if (BitConverter.SingleToUInt32Bits(to.Steer) != BitConverter.SingleToUInt32Bits(from.Steer)) flags |= 4;
        if (Switches(to) != Switches(from)) flags |= 8;
        w.Byte(flags);
        if ((flags & 1) != 0) w.Float(to.Throttle);
        if ((flags & 2) != 0) w.Float(to.Brake);
        if ((flags & 4) != 0) w.Float(to.Steer);
        if ((flags & 8) != 0) w.Byte(Switches(to));
    }

    private static DriveInput ReadInput(TapeReader r, DriveInput from)
    {
        var flags = r.Byte();
        if ((flags & ~15) != 0) { Fail(r); return from; }
        var throttle = (flags & 1) != 0 ? Unit(r, 0f) : from.Throttle;
        var brake = (flags & 2) != 0 ? Unit(r, 0f) : from.Brake;
        var steer = (flags & 4) != 0 ? Unit(r, -1f) : from.Steer;
        var s = (flags & 8) != 0 ? r.Byte() : Switches(from);
        if (s >= 128) { Fail(r); return from; }
        return new DriveInput(throttle, brake, steer, (s & 1) != 0, (s & 2) != 0, (s & 4) != 0, (Indicator)((s >> 5) & 3), (s & 8) != 0, (s & 16) != 0);
    }

    private static float Unit(TapeReader r, float min)
    {
        var v = r.Float();
        if (!(v >= min && v <= 1f)) { Fail(r); return 0; }
        return v;
    }

    private static void Eye(TapeWriter w, SimulationEye.Sample from, SimulationEye.Sample to)
    {
        var flags = 0;
        if (to.Known != from.Known) flags |= 1;
        if (to.X != from.X) flags |= 2;
        if (to.Y != from.Y) flags |= 4;
        if (to.Z != from.Z) flags |= 8;
        if (to.Yaw != from.Yaw) flags |= 16;
        if (to.Pitch != from.Pitch) flags |= 32;
        if (to.Roll != from.Roll) flags |= 64;
        if (!Same(to.FieldOfView, from.FieldOfView)) flags |= 128;
        if (!Same(to.Near, from.Near)) flags |= 256;
        if (!Same(to.Far, from.Far)) flags |= 512;
        w.UInt((ulong)flags);
        if ((flags & 1) != 0) w.Byte(to.Known ? 1 : 0);
        if ((flags & 2) != 0) w.Int((long)to.X - from.X);
        if ((flags & 4) != 0) w.Int((long)to.Y - from.Y);
        if ((flags & 8) != 0) w.Int((long)to.Z - from.Z);
        if ((flags & 16) != 0) w.Int((long)to.Yaw - from.Yaw);
        if ((flags & 32) != 0) w.Int((long)to.Pitch - from.Pitch);
        if ((flags & 64) != 0) w.Int((long)to.Roll - from.Roll);
        if ((flags & 128) != 0) w.Float(to.FieldOfView);
        if ((flags & 256) != 0) w.Float(to.Near);
        if ((flags & 512) != 0) w.Float(to.Far);
    }

    private static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    private static SimulationEye.Sample ReadEye(TapeReader r, SimulationEye.Sample from)
    {
        var flags = (int)Math.Min(r.UInt(), 1 << 12);
        if ((flags & ~1023) != 0) { Fail(r); return from; }
        var known = (flags & 1) != 0 ? r.IntIn(r.Byte(), 0, 1) == 1 : from.Known;
        int x = Step(r, flags, 2, from.X), y = Step(r, flags, 4, from.Y), z = Step(r, flags, 8, from.Z);
        int yaw = Step(r, flags, 16, from.Yaw), pitch = Step(r, flags, 32, from.Pitch), roll = Step(r, flags, 64, from.Roll);
        var fov = (flags & 128) != 0 ? r.Float() : from.FieldOfView;
        var near = (flags & 256) != 0 ? r.Float() : from.Near;
        var far = (flags & 512) != 0 ? r.Float() : from.Far;
        if (!float.IsFinite(fov) || !float.IsFinite(near) || !float.IsFinite(far)) Fail(r);
        return new SimulationEye.Sample(known, x, y, z, yaw, pitch, roll, fov, near, far);
    }

    private static int Step(TapeReader r, int flags, int bit, int from)
    {
        if ((flags & bit) == 0) return from;
        var v = from + r.Int();
        return r.IntIn(v, -1_000_000_000, 1_000_000_000);
    }
}
