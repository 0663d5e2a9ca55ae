/*
 * Keeps typed values in two dictionaries, one per type; each setter updates them at once and then
 * calls Changed, the hook a subclass overrides to track writes that Commit must make lasting.
 */
namespace BusMission.Engine.Storage;

/// <summary>The store kept in memory only. The file store builds on it.</summary>
public class MemoryStore : IKeyValueStore
{
    protected Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    protected Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key);

    public int GetInt(string key) => Ints.TryGetValue(key, out var v) ? v : 0;

    public float GetFloat(string key) => Floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A key lives in one dictionary only: after SetFloat("a", 1.5f), SetInt("a", 2) makes
        // GetFloat("a") return 0.
        Floats.Remove(key);
        Ints[key] = value;
        Changed();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Ints.Remove(key);
        Floats[key] = value;
        Changed();
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        // A fresh dictionary of boxed values, so later writes do not show in a snapshot already
        // taken.
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in Ints) d[k] = v;
        foreach (var (k, v) in Floats) d[k] = v;
        return d;
    }

    public virtual void Commit() { }

    /// <summary>Called after every write.</summary>
    protected virtual void Changed() { }
}
