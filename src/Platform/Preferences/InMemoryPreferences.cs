/*
 * Keeps each key in at most one of two dictionaries, one for texts and one for integers: a setter
 * removes the key from the other before it stores. Reading a key through the other type's getter
 * therefore gives the default, not a converted value.
 */
namespace Brelmont.Platform.Preferences;

/// <summary>Preferences that live only in memory; texts and integers are kept apart as on disk.</summary>
public sealed class InMemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _texts.ContainsKey(key) || _ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        // A null is stored as an empty text, so HasKey still finds the key afterwards.
        _texts[key] = value ?? "";
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _texts.Remove(key);
        _ints[key] = value;
    }

    public void DeleteKey(string key)
    {
        _texts.Remove(key);
        _ints.Remove(key);
    }

    public void DeleteAll()
    {
        _texts.Clear();
        _ints.Clear();
    }

    public void Save() => SaveCount++;
}
