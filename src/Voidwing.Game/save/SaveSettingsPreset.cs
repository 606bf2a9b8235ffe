using Voidwing.Platform;
using Voidwing.Platform.Storage;

namespace Voidwing.Game.Save;

/// <summary>
/// The save-data library's settings preset, a scene asset that the save managers apply when they are
/// created. It decides where the game's records go: the data directory itself, or a named folder in it
/// (a second profile, a test run kept apart from the player's saves).
/// </summary>
public sealed class SaveSettingsPreset
{
    /// <summary>Folder inside the data directory; empty for the data directory itself. Same rules as a save id.</summary>
    public string Folder = "";
}

/// <summary>
/// The library's default settings per runtime: which <see cref="SaveData"/> the save managers use. Every
/// manager of a runtime shares one library per folder, so their operations stay in one queue and a load
/// always sees the saves issued before it.
/// </summary>
public static class SaveLibrary
{
    private sealed class State
    {
        public SaveData? Current;
        public readonly Dictionary<string, SaveData> ByFolder = new(StringComparer.Ordinal);
    }

    private static State StateOf(Runtime runtime) => runtime.Services.GetOrAdd(static _ => new State());

    /// <summary>The library the save managers of <paramref name="runtime"/> use now.</summary>
    public static SaveData Default(Runtime runtime)
    {
        var state = StateOf(runtime);
        return state.Current ??= runtime.SaveData;
    }

    /// <summary>The library the save managers of <paramref name="runtime"/> use, or null when none has been asked for yet.</summary>
    public static SaveData? Current(Runtime runtime) =>
        runtime.Services.TryGet<State>(out var state) ? state?.Current : null;

    /// <summary>Makes <paramref name="preset"/> the default settings; a folder that is not a plain name is refused with an error and changes nothing.</summary>
    public static void Apply(Runtime runtime, SaveSettingsPreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        var state = StateOf(runtime);
        string folder = preset.Folder ?? "";
        if (folder.Length == 0)
        {
            state.Current = runtime.SaveData;
            return;
        }
        if (!SaveData.IsValidId(folder))
        {
            runtime.Log.Error($"Save settings: folder '{folder}' is not a plain folder name; saves stay where they were.");
            return;
        }
        if (!state.ByFolder.TryGetValue(folder, out var library))
        {
            library = new SaveData(runtime, new DataDirectory(runtime.Data.GetFilePath(folder)));
            state.ByFolder.Add(folder, library);
        }
        state.Current = library;
    }
}
