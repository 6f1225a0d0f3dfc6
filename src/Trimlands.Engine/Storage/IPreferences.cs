namespace Trimlands.Engine;

/// <summary>
/// The persistent store of integers, floats and strings by key. Keys are arbitrary strings
/// (lock names, tree names); values round-trip exactly.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the store to its backing medium now (no-op for the in-memory store).</summary>
    void Save();
}
