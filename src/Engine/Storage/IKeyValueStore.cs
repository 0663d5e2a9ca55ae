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
}
