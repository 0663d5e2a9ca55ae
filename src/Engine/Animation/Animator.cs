namespace BusMission.Engine.Animation;

/// <summary>
/// Boolean flags by name that drive small procedural animations on the same object (door,
/// fade overlay, walk cycle). A disabled animator stops its animation where it stands.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _flags[name] = value;
    public bool GetBool(string name) => _flags.TryGetValue(name, out var v) && v;
    public IReadOnlyDictionary<string, bool> Flags => _flags;

    /// <summary>Seconds the animator has run while enabled (scaled time); animations read it.</summary>
    public float PlayTime { get; private set; }

    protected override void OnFrame() => PlayTime += Engine.Time.DeltaTime;
}
