namespace Tavelin.Engine.Services;

/// <summary>An in-memory store for unit tests; also the cache in front of the SQLite store.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, SettingValue> Values = new(StringComparer.Ordinal);

    public MemorySettingsStore(StoreState state = StoreState.Ready) => State = state;

    public int SaveCount { get; private set; }

    /// <summary>How the store came up (a memory store stands in for a locked or unwritable one).</summary>
    public StoreState State { get; protected set; }

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// The kind must match exactly and nothing is converted: a key set with SetFloat to 2 gives
    /// defaultValue here, although HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Integer ? (int)v.Integer : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? (float)v.Real : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Text ? v.Text ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Put(key, SettingValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, SettingValue.Of(value));
    /// <summary>
    /// Null is stored as an empty text, so the key exists afterwards; removing it takes DeleteKey.
    /// </summary>
    public void SetString(string key, string value) => Put(key, SettingValue.Of(value ?? ""));

    public virtual void DeleteKey(string key) => Values.Remove(key);

    public virtual void Save() => SaveCount++;

    protected virtual void Put(string key, SettingValue value) => Values[key] = value;

    /// <summary>Every key with its value, for diagnostics and tests.</summary>
    public IReadOnlyDictionary<string, SettingValue> Snapshot() => new Dictionary<string, SettingValue>(Values);
}
