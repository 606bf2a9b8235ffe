using Voidwing.Platform.Storage;

namespace Voidwing.Vehicles.Loadout;

/// <summary>The integer preference store as the item store uses it; the game hands in the platform's store.</summary>
public interface IIntPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
}

/// <summary>Preferences kept in memory only (tests, or a scene run without storage).</summary>
public sealed class MemoryPreferences : IIntPreferences
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
}

/// <summary>The platform's preference store (saved at the end of the frame in which it changed).</summary>
public sealed class PlatformPreferences(PreferenceStore store) : IIntPreferences
{
    public bool HasKey(string key) => store.HasKey(key);
    public int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => store.SetInt(key, value);
}
