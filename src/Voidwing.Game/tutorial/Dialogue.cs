using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tutorial;

/// <summary>What one speaker says: a portrait, a name and the sentences, and whether it has been read to the end.</summary>
public class Dialogue
{
    public Sprite? avatar;
    public string name = "";
    public string[] sentences = [];
    public bool isCompleted;
}

/// <summary>The dialogue box: the speaker's portrait and name and a queue of sentences the player pages through.</summary>
public class DialogueManager : Component
{
    public DialogueTrigger? currentDialogue;
    public SceneObject? dialogueBox;
    public readonly Queue<string> sentences = new();
    public Image? avatar;
    public Text? nameText;
    public Text? dialogueText;
    /// <summary>The box stays shown after a dialogue ends (a cinematic keeps its caption up).</summary>
    public bool cinematicReactive;

    /// <summary>True while the box is up with a dialogue in it.</summary>
    public bool IsOpen => dialogueBox != null && dialogueBox.ActiveSelf;

    public void StartDialogue(Dialogue dialogue)
    {
        ArgumentNullException.ThrowIfNull(dialogue);
        dialogueBox?.SetActive(true);
        if (avatar != null)
        {
            avatar.Sprite = dialogue.avatar;
            avatar.Enabled = dialogue.avatar != null;
        }
        if (nameText != null) nameText.Value = dialogue.name ?? "";
        SentencePager.Load(sentences, dialogue.sentences);
        DisplayNextSencence();
    }

    public void DisplayNextSencence()
    {
        if (!SentencePager.ShowNext(sentences, dialogueText)) EndDialogue();
    }

    public void EndDialogue()
    {
        var trigger = currentDialogue;
        // Forget the trigger first: a listener may start the next dialogue, and ending that one
        // must not report this trigger a second time.
        currentDialogue = null;
        if (trigger != null)
        {
            trigger.dialogue.isCompleted = true;
            trigger.OnDialogueCompleted();
        }
        // A listener may already have opened the next dialogue in this box; leave it up then.
        if (currentDialogue != null) return;
        dialogueBox?.SetActive(false);
        if (cinematicReactive) dialogueBox?.SetActive(true);
    }
}

/// <summary>Starts its dialogue on a dialogue box and tells the scene when it has been read.</summary>
public class DialogueTrigger : Component
{
    public DialogueManager? dialogueManager;
    public Dialogue dialogue = new();
    public bool triggersAtStart;
    public readonly OnDialogueCompletedEventHandler onDialogueCompleted = new();

    protected override void Start()
    {
        dialogueManager ??= FindFirst<DialogueManager>();
        if (triggersAtStart) TriggerDialogue();
    }

    public void TriggerDialogue()
    {
        dialogueManager ??= FindFirst<DialogueManager>();
        if (dialogueManager == null) return;
        dialogueManager.currentDialogue = this;
        dialogueManager.StartDialogue(dialogue);
    }

    public virtual void OnDialogueCompleted() => onDialogueCompleted.Invoke();
}
