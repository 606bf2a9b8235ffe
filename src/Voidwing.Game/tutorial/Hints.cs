using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tutorial;

/// <summary>A titled list of sentences shown one at a time in the hint box.</summary>
public class Hint
{
    public string name = "";
    public string[] sentences = [];
}

/// <summary>The hint box: a title and a queue of sentences the player pages through.</summary>
public class HintManager : Component
{
    public SceneObject? hintBox;
    public readonly Queue<string> sentences = new();
    public Text? hintNameText;
    public Text? hintText;

    public void StartHint(Hint hint)
    {
        ArgumentNullException.ThrowIfNull(hint);
        hintBox?.SetActive(true);
        if (hintNameText != null) hintNameText.Value = hint.name ?? "";
        SentencePager.Load(sentences, hint.sentences);
        DisplayNextSencence();
    }

    public void DisplayNextSencence()
    {
        if (!SentencePager.ShowNext(sentences, hintText)) EndDialogue();
    }

    public void EndDialogue() => hintBox?.SetActive(false);
}

/// <summary>Opens its hint on the scene's hint box when it first runs.</summary>
public class HintTrigger : Component
{
    public Hint hint = new();

    protected override void Start() => TriggerHint();

    public void TriggerHint() => FindFirst<HintManager>()?.StartHint(hint);
}
