using Voidwing.Platform.Scenes;
using Voidwing.Platform.Timing;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tutorial;

/// <summary>
/// A hint shown until the player dismisses it, and never again after that: the dismissal is stored
/// as 1 under <see cref="hintName"/> in the preference store.
/// </summary>
public class SingleHint : Component, Voidwing.Game.Inventory.IOneTimeHint
{
    string Voidwing.Game.Inventory.IOneTimeHint.HintName => hintName;

    public SceneObject? hintContainer;
    public CanvasGroupFader? fader;
    /// <summary>The preference key that remembers the dismissal.</summary>
    public string hintName = "";
    /// <summary>Ignore the remembered dismissal (for working on the hint).</summary>
    public bool isDebug;
    public bool isDisabled;
    public bool startEnabled;

    protected override void Start()
    {
        if (startEnabled) hintContainer?.SetActive(true);
        if (!string.IsNullOrEmpty(hintName) && Runtime.Prefs.GetInt(hintName, 0) == 1 && !isDebug) isDisabled = true;
        if (isDisabled) hintContainer?.SetActive(false);
    }

    public void EnableHint() => hintContainer?.SetActive(true);

    public void HintFade()
    {
        isDisabled = true;
        fader?.StartFade();
    }

    public void DisableHint()
    {
        hintContainer?.SetActive(false);
        // A hint without a name has nowhere to remember its dismissal.
        if (!string.IsNullOrEmpty(hintName)) Runtime.Prefs.SetInt(hintName, 1);
    }
}

/// <summary>Fades a canvas group out over real time (it also works while the game is frozen) and then runs <see cref="onFaded"/>.</summary>
public class CanvasGroupFader : Component
{
    public CanvasGroup? canvasGroup;
    public float fadeTime = 0.4f;
    public readonly UiEvent onFaded = new();

    public bool IsFading { get; private set; }

    public void StartFade()
    {
        if (IsFading || canvasGroup == null) return;
        StartRoutine(Fade());
    }

    private IEnumerator<Wait> Fade()
    {
        IsFading = true;
        float start = canvasGroup!.Alpha;
        double began = Runtime.Time.UnscaledTimeAsDouble;
        while (true)
        {
            float t = fadeTime <= 0 ? 1f : (float)((Runtime.Time.UnscaledTimeAsDouble - began) / fadeTime);
            canvasGroup.Alpha = start * Math.Clamp(1f - t, 0f, 1f);
            if (t >= 1f) break;
            yield return Wait.NextFrame;
        }
        IsFading = false;
        onFaded.Invoke();
    }
}

/// <summary>A yes/no question. Showing it drops the handlers of the last question; callers subscribe after <see cref="Show"/>.</summary>
public class QuestionDialog : Component
{
    public event Action? OnYesEvent;
    public event Action? OnNoEvent;

    public void Show()
    {
        SceneObject.SetActive(true);
        OnYesEvent = null;
        OnNoEvent = null;
    }

    public void Hide() => SceneObject.SetActive(false);

    public void OnYesButtonClick()
    {
        OnYesEvent?.Invoke();
        Hide();
    }

    public void OnNoButtonClick()
    {
        OnNoEvent?.Invoke();
        Hide();
    }
}

/// <summary>One random tip, drawn when the line first runs.</summary>
public class QuickTipSystem : Component
{
    public Text? tipText;
    public string[] tipsArray = [];

    protected override void Start()
    {
        if (tipsArray == null || tipsArray.Length == 0) return;
        // A cosmetic draw: kept off the seeded game stream so a tip never changes how a run plays out.
        ChooseTip(Random.Shared.Next(tipsArray.Length));
    }

    public void ChooseTip(int tipIndex)
    {
        if (tipsArray == null || tipIndex < 0 || tipIndex >= tipsArray.Length) return;
        if (tipText != null) tipText.Value = tipsArray[tipIndex];
    }
}
