/*
 * Turns thirteen audio sources on one object into named menu cues and two exclusive music tracks.
 * Awake gathers the sources, Start binds them to fields by position, and the cue methods then
 * restart whichever source their field holds. Position is the only link between sound and cue, so
 * the order in which MenuSoundBank lists its clips must match the indexes here.
 */
using Voidwing.Platform.Audio;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.UI;

/// <summary>
/// The menu's sound cues and music. The object carries thirteen audio sources; each cue plays one of
/// them from its start. Buttons and animation events call the cue operations.
/// </summary>
public class PlayAudio : Component, Voidwing.Game.Inventory.IItemSoundCues
{
    public AudioSource[]? audios;
    public AudioSource? ButtonClick;
    public AudioSource? CatClick;
    public AudioSource? DiscardClick;
    public AudioSource? AcceptClick;
    public AudioSource? ItemClick;
    public AudioSource? MainMusic;
    public AudioSource? MissionCompleteMusic;
    public AudioSource? ItemGrab;
    public AudioSource? ItemDrop;
    public AudioSource? switchShip;
    public AudioSource? selectShip;
    public AudioSource? purchasePopUp;
    /// <summary>
    /// While false, Update starts the menu music on the first frame in which the mission music is
    /// silent, then sets this so later frames leave the music alone.
    /// </summary>
    public bool iAmPlaying;

    protected override void Awake()
    {
        // An array assigned beforehand is kept, and its order then decides the cues.
        if (audios == null)
        {
            var found = new List<AudioSource>();
            SceneObject.GetComponents(found);
            audios = found.ToArray();
        }
    }

    protected override void Start()
    {
        // Position 7 is not used.
        ButtonClick = At(0);
        CatClick = At(1);
        DiscardClick = At(2);
        AcceptClick = At(3);
        ItemClick = At(4);
        MainMusic = At(5);
        MissionCompleteMusic = At(6);
        ItemGrab = At(8);
        ItemDrop = At(9);
        switchShip = At(10);
        selectShip = At(11);
        purchasePopUp = At(12);
        StartMenuMusic();
    }

    protected override void Update()
    {
        if ((MissionCompleteMusic == null || !MissionCompleteMusic.isPlaying) && !iAmPlaying)
        {
            StartMenuMusic();
            iAmPlaying = true;
        }
    }

    /// <summary>
    /// A short or missing array yields null instead of throwing: with six sources, At(5) is the
    /// last one and At(6) is null, so that cue stays silent.
    /// </summary>
    private AudioSource? At(int index) => audios != null && index < audios.Length ? audios[index] : null;

    private static void PlayFromStart(AudioSource? source)
    {
        if (source == null) return;
        // Stopping first lets a quick second click restart a cue that is still sounding.
        source.Stop();
        source.Play();
    }

    public void BasicClick() => PlayFromStart(ButtonClick);
    public void CategoryClick() => PlayFromStart(CatClick);
    public void RemoveClick() => PlayFromStart(DiscardClick);
    public void KeepClick() => PlayFromStart(AcceptClick);
    public void ItemButton() => PlayFromStart(ItemClick);
    public void ItemGrabSound() => PlayFromStart(ItemGrab);
    public void ItemDropSound() => PlayFromStart(ItemDrop);
    public void ShipSwitch() => PlayFromStart(switchShip);
    public void ShipSelect() => PlayFromStart(selectShip);
    public void PopUpPurchase() => PlayFromStart(purchasePopUp);

    public void CompletedMission()
    {
        PlayFromStart(MissionCompleteMusic);
        MainMusic?.Stop();
    }

    public void StartMenuMusic()
    {
        // Mirrors CompletedMission, which stops the menu track, so the two tracks don't overlap.
        MissionCompleteMusic?.Stop();
        MainMusic?.Play();
    }
}
