/*
 * Keeps texts and integers together in one dictionary, where a write is visible to the next read
 * without Save.
 */
using Brelmont.Platform.Preferences;

namespace Brelmont.App.Tests.Fakes;

/// <summary>Preferences held in memory, with the store's semantics (missing text "", missing int 0).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = new();
    public int Saves { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>
    /// A key that holds an integer gives the default here, just as a missing key does; GetInt
    /// treats texts the same way.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    /// <summary>
    /// Only counts, so a test can check that saving was requested.
    /// </summary>
    public void Save() => Saves++;
    public IReadOnlyCollection<string> Keys => values.Keys;
}
