/*
 * Shows a mission's objective text on a card and fades that card in and out once. The card copies
 * its two strings into its text widgets when it wakes; the manager then drives the card's canvas
 * group alpha from the time elapsed since its own start. When the fade-out ends, a flag stops
 * further updates.
 */
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>The mission objective card: a title and a message on a group that fades in and out.</summary>
public class Objective : Component
{
    public CanvasGroup? canvasGroup;
    public Text? objectiveTitle;
    public Text? objectiveMessage;
    public string objTitle = "";
    public string objContent = "";

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (objectiveTitle != null) objectiveTitle.Value = objTitle;
        if (objectiveMessage != null) objectiveMessage.Value = objContent;
    }
}

/// <summary>Shows the objective card once at the start of a mission: fade in, hold, fade out.</summary>
public class ObjectiveManager : Component
{
    public const string MissingObjectiveMessage = "Objective of mission has not properly been set in manager!";

    public float initTime;
    public bool wasDisplayed;
    public float fadeDelay;
    public float fadeInTimer = 0.25f;
    public float fadeOutTimer = 0.25f;
    public float visibleTimer = 3f;
    public Objective? objective;

    protected override void Awake()
    {
        if (objective == null) Runtime.Log.Info(MissingObjectiveMessage);
    }

    protected override void Start() => initTime = Time.Time;

    protected override void Update()
    {
        if (wasDisplayed) return;
        float t = Time.Time - initTime;
        if (t <= fadeDelay) return;
        float alpha;
        // With the defaults the card is full from 0.25 s to 3.25 s and gone at 3.5 s; at 3.3 s
        // alpha is 1 - 0.05 / 0.25 = 0.8. A zero fade time skips its branch, so it never divides
        // by zero.
        if (t < fadeInTimer) alpha = t / fadeInTimer;
        else if (t < fadeInTimer + visibleTimer) alpha = 1;
        else if (t < fadeInTimer + visibleTimer + fadeOutTimer) alpha = 1 - (t - fadeInTimer - visibleTimer) / fadeOutTimer;
        else
        {
            alpha = 0;
            wasDisplayed = true;
        }
        var group = objective?.canvasGroup;
        if (group != null) group.Alpha = alpha;
    }
}
