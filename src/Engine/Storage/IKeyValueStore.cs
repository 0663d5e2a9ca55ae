namespace BusMission.Engine.Storage;

/// <summary>
/// Typed integer and float keys. An absent key reads 0, reading never creates a key, and a key
/// holds one type: reading it as the other type gives 0, as an absent key would.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key);
    void SetInt(string key, int value);
    float GetFloat(string key);
    void SetFloat(string key, float value);

    /// <summary>Every key and its value (ints as int, floats as float), for tools and checks.</summary>
    IReadOnlyDictionary<string, object> Snapshot();

    /// <summary>
    /// Make this frame's writes lasting, all together. The engine calls it at the end of every
    /// frame and the host at quit; a write is visible to every read at once either way.
    /// </summary>
    void Commit();
}

/// <summary>The type a key holds, as the game tells a store that reads back a file.</summary>
public enum StoredType
{
    Int,
    Float,
}
