/*
 * Sets up a UI test scene and records what the pointer does to it. The fixture sizes the screen,
 * makes the canvas and creates a scripted pointer; a test places boxes with Box, attaches a
 * listener with Record, drives Pointer and then reads Events. Recorders made by one fixture append
 * to the same list, so its order is the order in which handlers ran across objects.
 */
using System.Numerics;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Platform.Tests.UI;

/// <summary>A runtime with one canvas at the reference resolution (one unit is one pixel) and a log of pointer events.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly TestRuntime _test = new();

    public UiFixture()
    {
        Runtime.Input.ScreenSize = new Vector2(1280, 720);
        Canvas = Runtime.Scenes.Active.CreateCanvas("Canvas");
        Pointer = new UiTestPointer(Runtime);
    }

    public Runtime Runtime => _test.Runtime;
    public Canvas Canvas { get; }
    public UiTestPointer Pointer { get; }
    public List<string> Events { get; } = new();

    /// <summary>A solid box at a fixed place under <paramref name="parent"/> (the canvas when null).</summary>
    public Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var rt = (parent ?? Canvas.SceneObject).CreateUiChild(name);
        rt.SetTopLeft(x, y, w, h);
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// Hands the recorder this fixture's list. Log has no usable default, so a Recorder added
    /// without setting it would throw on the first event it hears.
    /// </summary>
    public Recorder Record(SceneObject o) => o.AddComponent<Recorder>(r => r.Log = Events);

    public void Dispose() => _test.Dispose();
}

/// <summary>Writes every pointer event it hears as "kind:object[:button]".</summary>
public sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IDropHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Log = null!;
    /// <summary>
    /// Holds the count of the latest click only; the log line leaves it out.
    /// </summary>
    public int LastClickCount;
    /// <summary>
    /// The object that was being dragged when the latest drop arrived here; null until a drop is
    /// heard.
    /// </summary>
    public SceneObject? LastDropped;

    public void OnPointerEnter(PointerEventData e) => Log.Add($"enter:{Name}");
    public void OnPointerExit(PointerEventData e) => Log.Add($"exit:{Name}");
    public void OnPointerDown(PointerEventData e) => Log.Add($"down:{Name}:{e.Button}");
    public void OnPointerUp(PointerEventData e) => Log.Add($"up:{Name}:{e.Button}");
    public void OnPointerClick(PointerEventData e)
    {
        LastClickCount = e.ClickCount;
        Log.Add($"click:{Name}:{e.Button}");
    }
    public void OnBeginDrag(PointerEventData e) => Log.Add($"begindrag:{Name}");
    public void OnDrag(PointerEventData e) => Log.Add($"drag:{Name}");
    public void OnDrop(PointerEventData e)
    {
        LastDropped = e.PointerDrag;
        Log.Add($"drop:{Name}");
    }
    public void OnEndDrag(PointerEventData e) => Log.Add($"enddrag:{Name}");
    /// <summary>
    /// Only the vertical delta is logged: -2 over an object named View gives "scroll:View:-2".
    /// </summary>
    public void OnScroll(PointerEventData e) => Log.Add($"scroll:{Name}:{e.ScrollDelta.Y}");
}
