namespace Trimlands.Engine;

/// <summary>
/// A preference store that lives only in memory: for tests and for runs that must leave nothing
/// on disk. <see cref="SaveCount"/> counts the explicit <see cref="Save"/> calls so a test can
/// check that the game saved when it should.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly PreferenceTable _table = new();

    /// <summary>How many times <see cref="Save"/> has been called.</summary>
    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _table.Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => _table.Set(key, PreferenceValue.OfFloat(value));
    public void SetString(string key, string value) => _table.SetString(key, value);
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.Delete(key);
    public void DeleteAll() => _table.Clear();
    public void Save() => SaveCount++;
}
