namespace Brelmont.Platform.Preferences;

/// <summary>
/// The key-value preference store: texts and integers. A missing text reads "", a missing integer 0.
/// Booleans are stored as the integer 1 or 0. Changes are written to disk on <see cref="Save"/> and
/// at the latest when the store is disposed.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool GetBool(string key) => GetInt(key) == 1;
    void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}
