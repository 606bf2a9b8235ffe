using System.Numerics;
using Voidwing.Game.Save;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Storage;
using Voidwing.Platform.UI;

namespace Voidwing.Game.UI;

/// <summary>
/// The line at the top of the screen that tells the player what happened to their saves: a record that
/// could not be written (and is being tried again), a damaged file replaced by its backup, a file that
/// cannot be read, a data folder where progress cannot be kept. It lives outside the scenes, so the hub,
/// the missions and the loading screen all show it, and a notice raised during a scene change is not lost.
/// </summary>
public sealed class SaveNotices : Component
{
    /// <summary>Seconds a notice stays up (unscaled: a paused game still shows it out).</summary>
    public const float ShowSeconds = 7f;

    public Text? text;
    public Image? background;

    private const string NotKept = "Progress is not being kept: the data folder cannot be written.";

    private readonly Queue<SaveNotice> _waiting = new();
    private SaveNotice? _current;
    private double _until;
    private string _shown = "";

    /// <summary>What the line says now ("" when hidden); the playtests read it.</summary>
    public string Shown => _shown;

    /// <summary>Every notice put up so far, oldest first.</summary>
    public List<SaveNotice> History { get; } = new();

    /// <summary>Makes the notice line of <paramref name="runtime"/> (once; later calls return it).</summary>
    public static SaveNotices Ensure(Runtime runtime)
    {
        foreach (var root in runtime.Scenes.Persistent.RootObjects)
            if (root.GetComponent<SaveNotices>() is { } existing) return existing;
        var o = runtime.Scenes.Persistent.Create("Save Notices");
        o.AddComponent<RectTransform>();
        // Above every other canvas; it never takes a click.
        o.AddComponent<Canvas>(c => { c.SortOrder = 100; c.Raycast = false; });
        var box = o.CreateUiChild("Notice");
        box.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(1000, 58));
        var bg = box.SceneObject.AddComponent<Image>(i => { i.Color = new Color(0.12f, 0.05f, 0.05f, 0.88f); i.RaycastTarget = false; });
        var label = box.SceneObject.CreateUiChild("Text");
        label.Stretch(12, 6, 12, 6);
        var t = label.SceneObject.AddComponent<Text>(x =>
        {
            x.FontSize = 17;
            x.Wrap = true;
            x.Alignment = TextAnchor.MiddleCenter;
            x.Color = Color.White;
        });
        var notices = o.AddComponent<SaveNotices>(n => { n.text = t; n.background = bg; });
        box.SceneObject.SetActive(false);
        return notices;
    }

    protected override void Update()
    {
        Collect(Runtime.OpenedSaveData);
        var library = SaveLibrary.Current(Runtime);
        if (library != null && !ReferenceEquals(library, Runtime.OpenedSaveData)) Collect(library);

        double now = Runtime.Time.UnscaledTimeAsDouble;
        if (_current != null && now >= _until) _current = null;
        if (_current == null && _waiting.TryDequeue(out var next))
        {
            _current = next;
            _until = now + ShowSeconds;
            History.Add(next);
        }
        string line = _current?.Message ?? UnsavedLine();
        if (line == _shown) return;
        _shown = line;
        if (text != null) text.Value = line;
        if (background != null)
        {
            background.Color = _current is { IsProblem: false } ? new Color(0.05f, 0.1f, 0.14f, 0.88f) : new Color(0.14f, 0.05f, 0.05f, 0.88f);
            background.SceneObject.SetActive(line.Length > 0);
        }
    }

    private void Collect(SaveData? data)
    {
        if (data == null) return;
        var all = data.Notices;
        for (int i = data.NoticesShown; i < all.Count; i++) _waiting.Enqueue(all[i]);
        data.NoticesShown = all.Count;
    }

    // Between notices, a record that is still not on disk stays in view until it is.
    private string UnsavedLine()
    {
        var data = SaveLibrary.Current(Runtime) ?? Runtime.OpenedSaveData;
        if (data == null) return "";
        if (data.UnsavedCount == 0) return data.Writable ? "" : NotKept;
        // Built only while something is unsaved, so a normal frame allocates nothing here.
        var unsaved = data.Unsaved;
        var (id, reason) = unsaved[0];
        string more = unsaved.Count > 1 ? $" and {unsaved.Count - 1} more" : "";
        return $"Not saved yet: '{id}'{more} ({reason}). Trying again.";
    }
}
