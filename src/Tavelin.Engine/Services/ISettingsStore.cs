namespace Tavelin.Engine.Services;

/// <summary>
/// The persistent key-value store of integers, floats and texts. Reads of a missing key, or of a key
/// stored with another kind, give the default. Save makes every earlier write durable.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Save();

    /// <summary>How the store came up.</summary>
    StoreState State => StoreState.Ready;
}
