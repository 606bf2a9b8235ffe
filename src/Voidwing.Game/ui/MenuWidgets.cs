using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Timing;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.UI;

/// <summary>Plays its source's first clip once, then <see cref="otherClip"/> over and over (an intro, then the loop).</summary>
public class NextAudio : Component
{
    public AudioClip? otherClip;
    public AudioSource? audioSource;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    protected override void Update()
    {
        var source = audioSource;
        if (source == null || source.isPlaying) return;
        source.clip = otherClip;
        source.Play();
    }
}

/// <summary>A menu button with a label, an icon and a background that shows whether it is the chosen one.</summary>
public class ButtonController : Component
{
    public Button? button;
    public Text? buttonText;
    public Image? iconImage;
    public Image? buttonImage;
    public Color selectedColor = Color.White;
    public Color unselectedColor = Color.White;
    public bool setButtonSpriteOnSelect = true;
    public Sprite? selectedSprite;
    public Sprite? unselectedSprite;
    public int buttonIndex;

    public Button? Button => button;

    public void SetIndex(int index) => buttonIndex = index;

    public void SetText(string text)
    {
        if (buttonText != null) buttonText.Value = text;
    }

    public void SetIcon(Sprite? sprite)
    {
        if (iconImage != null) iconImage.Sprite = sprite;
    }

    public void SetSelected() => Show(selectedColor, selectedSprite);

    public void SetUnselected() => Show(unselectedColor, unselectedSprite);

    private void Show(Color colour, Sprite? sprite)
    {
        if (buttonImage == null) return;
        buttonImage.Color = colour;
        if (setButtonSpriteOnSelect) buttonImage.Sprite = sprite;
    }
}

/// <summary>
/// One-of-many highlighting for a row of buttons: the clicked button's image takes the selected
/// sprite, all others the unselected one.
/// </summary>
public class ButtonSelectionManager : Component
{
    public Button[] buttons = [];
    public Sprite? selectedSprite;
    public Sprite? unselectedSprite;
    public int startingHighlightedIndex = -1;

    protected override void Awake()
    {
        var found = new List<Button>();
        SceneObject.GetComponentsInChildren(found);
        buttons = found.ToArray();
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            buttons[i].OnClick.AddListener(() => OnButtonClicked(index));
        }
        if (startingHighlightedIndex >= 0) OnButtonClicked(startingHighlightedIndex);
    }

    public void OnButtonClicked(int index)
    {
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].TargetGraphic is Image image) image.Sprite = i == index ? selectedSprite : unselectedSprite;
    }
}

/// <summary>Tints its image with the colour of the hub tab that is open; the tab buttons call the change operations.</summary>
public class tabSelectionColor : Component
{
    public Color myColor;
    public Color startColor;
    public Color missionColor;
    public Color shipColor;
    public Color craftingColor;
    public Color shopColor;

    private Image? _image;

    protected override void Start()
    {
        myColor = startColor;
        _image = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (_image != null) _image.Color = myColor;
    }

    public void changeToMissionColor() => myColor = missionColor;
    public void changeToShipColor() => myColor = shipColor;
    public void changeToCraftColor() => myColor = craftingColor;
    public void changeToShopColor() => myColor = shopColor;
}

/// <summary>
/// A cascading pop-up over sibling list entries: the first entry pops up at once and each one sets
/// off the next after <see cref="myTimer"/> seconds, until the last.
/// </summary>
public class ActivateNextAnimation : Component
{
    public const string PopUpBool = "Activate_PopUp";

    public int m_IndexNumber;
    public Animator? animator;
    public float myTimer = 0.05f;

    private bool _started;

    protected override void Start()
    {
        _started = true;
        m_IndexNumber = Transform.SiblingIndex;
        if (m_IndexNumber == 0) Begin();
    }

    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        // The first enabling comes before the position among the siblings is known; Start handles it.
        if (_started && m_IndexNumber == 0) Begin();
    }

    protected override void OnDisable() => animator?.SetBool(PopUpBool, false);

    private void Begin()
    {
        animator?.SetBool(PopUpBool, true);
        StartRoutine(StartNext1());
    }

    public IEnumerator<Wait> StartNext1() => Cascade(this);

    private IEnumerator<Wait> Cascade(ActivateNextAnimation from)
    {
        yield return Wait.Seconds(from.myTimer);
        var parent = from.Transform.Parent;
        int next = from.m_IndexNumber + 1;
        if (parent == null || next >= parent.ChildCount) yield break;
        var sibling = parent.GetChild(next).SceneObject;
        sibling.GetComponent<Animator>()?.SetBool(PopUpBool, true);
        var nextEntry = sibling.GetComponent<ActivateNextAnimation>();
        if (nextEntry != null) StartRoutine(Cascade(nextEntry));
    }
}

/// <summary>Sends a menu button's animator back from its active state; bound to an animation event.</summary>
public class MenuAnimationCheck : Component
{
    public Animator? animator;

    public void checkAnim()
    {
        if (animator != null && animator.GetCurrentStateName(0) == "MainButtonActive") animator.SetTrigger("Deactivate");
    }
}

/// <summary>Switches on two panels that start hidden, so their own start-up runs (the tooltip then hides itself).</summary>
public class UIEnabler : Component
{
    public SceneObject? CraftingPopup;
    public SceneObject? ItemTooltip;

    protected override void Awake()
    {
        CraftingPopup?.SetActive(true);
        ItemTooltip?.SetActive(true);
    }
}

/// <summary>Keeps the object facing the way the camera looks, as sprites in the world do.</summary>
public class BillboardScript : Component
{
    public Camera? my_camera;

    protected override void Update()
    {
        if (my_camera == null) return;
        var cam = my_camera.Transform;
        Transform.LookAt(Transform.Position + cam.Forward, cam.Up);
    }
}

public enum RotationSpace
{
    World = 0,
    Self = 1,
}

/// <summary>A constant spin, in degrees per frame (not per second) about its own or the world's axes.</summary>
public class Rotator : Component
{
    public float xForceDirection;
    public float yForceDirection;
    public float zForceDirection;
    public float speedMultiplier = 1f;
    public bool worldPivote;
    public RotationSpace spacePivot = RotationSpace.Self;

    protected override void Start()
    {
        if (worldPivote) spacePivot = RotationSpace.World;
    }

    protected override void Update() =>
        Transform.Rotate(new Vector3(xForceDirection, yForceDirection, zForceDirection) * speedMultiplier, spacePivot == RotationSpace.World);
}

/// <summary>Marks an object as a payload to be carried.</summary>
public class Payload : Component
{
}
