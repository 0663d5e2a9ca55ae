using System.Numerics;

namespace BusMission.Engine;

/// <summary>
/// Smooth motion between fixed steps. Physics moves things 50 times a second while frames come at
/// any rate, so drawing the last step's pose judders. For every tracked object (each simulated
/// body, and whatever a scene marks: a plane flown in physics steps) this keeps the pose before
/// and after the last fixed step, and gives the pose in between by how far the clock has run into
/// the next step (<see cref="Alpha"/>). Only the renderer and the driving cameras ask for it: the
/// transforms that components and tests read stay at their physics-step values.
/// </summary>
public sealed class PoseHistory
{
    /// <summary>A jump longer than this in one step is a teleport: drawn at once, not slid through.</summary>
    public const float TeleportDistance = 4f;

    private readonly GameTime _time;
    private readonly Dictionary<Transform, Entry> _entries = new();
    private readonly List<Entry> _list = new();

    internal PoseHistory(GameTime time) => _time = time;

    /// <summary>How far the clock is into the next fixed step, 0 (the last step's pose) to 1.</summary>
    public float Alpha => _time.FixedDeltaTime <= 0 ? 1f : Math.Clamp((float)(_time.Accumulator / _time.FixedDeltaTime), 0f, 1f);

    /// <summary>Objects tracked now (tools and tests).</summary>
    public int Count => _list.Count;

    /// <summary>Bumped whenever tracking starts or ends for something: kept <see cref="Tracker"/>s are looked up again then.</summary>
    public int TrackingVersion { get; private set; }

    /// <summary>Keep the poses of this object across fixed steps (a no-op when it is tracked already).</summary>
    public void Track(Transform t)
    {
        if (_entries.ContainsKey(t)) return;
        var e = new Entry(t);
        e.Reset();
        _entries[t] = e;
        _list.Add(e);
        TrackingVersion++;
    }

    public void Untrack(Transform t)
    {
        if (!_entries.Remove(t, out var e)) return;
        _list.Remove(e);
        TrackingVersion++;
    }

    public bool IsTracked(Transform t) => _entries.ContainsKey(t);

    /// <summary>
    /// About to set <paramref name="t"/> down somewhere else at once (the mission placing the bus on
    /// its mark): keep drawing it from where it stands now and ease it, slowing as a braking bus
    /// does, to wherever it stands over <paramref name="seconds"/> of game time. Only the drawn
    /// pose moves: its transform, and everything that reads it, is where it was put. A no-op for
    /// an object that is not tracked.
    /// </summary>
    public void Glide(Transform t, float seconds)
    {
        if (seconds <= 0 || !_entries.TryGetValue(t, out var e)) return;
        e.StartGlide(_time.Time, seconds);
    }

    /// <summary>Whether <paramref name="t"/> is still being drawn on its way to where it was set down.</summary>
    public bool IsGliding(Transform t) => _entries.TryGetValue(t, out var e) && e.GlideLeft(_time.Time) > 0;

    internal void BeginStep()
    {
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var e = _list[i];
            if (!e.Transform.Object.IsAlive) { _entries.Remove(e.Transform); _list.RemoveAt(i); TrackingVersion++; continue; }
            e.BeginStep();
        }
    }

    internal void EndStep()
    {
        for (var i = 0; i < _list.Count; i++) _list[i].EndStep();
    }

    internal void Clear()
    {
        _entries.Clear();
        _list.Clear();
        TrackingVersion++;
    }

    /// <summary>
    /// The world pose to draw <paramref name="t"/> at: between its last two fixed steps when it
    /// (or the object it rides on) is tracked; its own pose otherwise, or when something moved it
    /// since the last step.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) Pose(Transform t)
    {
        var m = WorldMatrix(t);
        Matrix4x4.Decompose(m, out _, out var rot, out var pos);
        return (pos, Quaternion.Normalize(rot));
    }

    /// <summary>The world matrix to draw <paramref name="t"/> with (row-vector order, as <see cref="Transform.LocalToWorldMatrix"/>).</summary>
    public Matrix4x4 WorldMatrix(Transform t) => WorldMatrix(t, TrackerOf(t));

    /// <summary>
    /// What <paramref name="t"/>'s drawn pose follows: the tracked object it is or rides on, null for
    /// none. Kept by a caller that asks every frame (the renderer, for each part) while the scene's
    /// structure stays: tracking starts and ends only with bodies made, removed or switched.
    /// </summary>
    public Tracker? TrackerOf(Transform t)
    {
        if (_list.Count == 0) return null;
        for (var at = t; at is not null; at = at.Parent)
            if (_entries.TryGetValue(at, out var e)) return e;
        return null;
    }

    /// <summary>The world matrix to draw <paramref name="t"/> with, its tracker looked up before (<see cref="TrackerOf"/>).</summary>
    public Matrix4x4 WorldMatrix(Transform t, Tracker? tracker)
    {
        if (tracker is null) return t.LocalToWorldMatrix;
        return tracker.Shift(Alpha, _time.FrameCount, _time.Time) is { } shift ? t.LocalToWorldMatrix * shift : t.LocalToWorldMatrix;
    }

    /// <summary>How far the drawn pose of <paramref name="t"/> lies from its own: what the renderer adds to things that ride with it.</summary>
    public Vector3 Offset(Transform t) => Pose(t).Position - t.Position;

    /// <summary>A tracked object's poses before and after the last step.</summary>
    public abstract class Tracker
    {
        private protected Tracker() { }

        internal abstract Matrix4x4? Shift(float alpha, long frame, double now);
    }

    private sealed class Entry(Transform transform) : Tracker
    {
        public readonly Transform Transform = transform;
        private Vector3 _prevPos, _pos;
        private Quaternion _prevRot = Quaternion.Identity, _rot = Quaternion.Identity;
        private Vector3 _scale = Vector3.One;
        private int _version;

        public void Reset()
        {
            Read(out _pos, out _rot);
            _prevPos = _pos;
            _prevRot = _rot;
            _version = Transform.Version;
        }

        public void BeginStep()
        {
            // Where it stands now is where this step starts, even if something moved it between
            // steps; unmoved since the last step, that is where the last one left it.
            if (Transform.Version == _version)
            {
                _prevPos = _pos;
                _prevRot = _rot;
            }
            else Read(out _prevPos, out _prevRot);
        }

        public void EndStep()
        {
            Read(out _pos, out _rot);
            if (Vector3.DistanceSquared(_pos, _prevPos) > TeleportDistance * TeleportDistance)
            {
                _prevPos = _pos;
                _prevRot = _rot;
            }
            _version = Transform.Version;
        }

        private long _shiftFrame = -1;
        private int _shiftVersion;
        private float _shiftAlpha;
        private double _shiftTime;
        private Matrix4x4? _shift;

        // A glide: the pose it started from, when, and for how long.
        private Vector3 _glidePos;
        private Quaternion _glideRot;
        private double _glideStart, _glideSeconds;

        public void StartGlide(double now, float seconds)
        {
            Read(out _glidePos, out _glideRot);
            _glideStart = now;
            _glideSeconds = seconds;
        }

        public double GlideLeft(double now) => _glideSeconds <= 0 ? 0 : Math.Max(0, _glideStart + _glideSeconds - now);

        /// <summary>
        /// What takes the object (and all that rides on it) from where it stands to where it is
        /// drawn this frame; null when it is drawn where it stands (something moved it since the
        /// last step, and no glide is under way). Worked out once a frame.
        /// </summary>
        internal override Matrix4x4? Shift(float alpha, long frame, double now)
        {
            if (frame == _shiftFrame && Transform.Version == _shiftVersion && alpha == _shiftAlpha && now == _shiftTime) return _shift;
            _shiftFrame = frame;
            _shiftVersion = Transform.Version;
            _shiftAlpha = alpha;
            _shiftTime = now;
            _shift = null;
            Vector3 pos;
            Quaternion rot;
            if (Transform.Version == _version)
            {
                pos = Vector3.Lerp(_prevPos, _pos, alpha);
                rot = Quaternion.Slerp(_prevRot, _rot, alpha);
            }
            else Read(out pos, out rot);
            var left = GlideLeft(now);
            if (left > 0)
            {
                // Slowing evenly to a stop: the way left shrinks with the square of the time left.
                var u = (float)(left / _glideSeconds);
                var behind = u * u;
                pos = Vector3.Lerp(pos, _glidePos, behind);
                rot = Quaternion.Slerp(rot, _glideRot, behind);
            }
            else
            {
                _glideSeconds = 0;
                if (Transform.Version != _version) return null;
            }
            var drawn = Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            if (Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse)) _shift = inverse * drawn;
            return _shift;
        }

        private void Read(out Vector3 pos, out Quaternion rot)
        {
            var t = Transform;
            if (t.Parent is null)
            {
                // A body at the top (as bodies are): its own pose, no matrix to take apart.
                pos = t.LocalPosition;
                rot = Quaternion.Normalize(t.LocalRotation);
                _scale = t.LocalScale;
                return;
            }
            Matrix4x4.Decompose(t.LocalToWorldMatrix, out _scale, out rot, out pos);
            rot = Quaternion.Normalize(rot);
        }
    }
}
