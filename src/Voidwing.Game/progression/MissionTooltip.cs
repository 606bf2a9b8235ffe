using Voidwing.Game.Combat;
using Voidwing.Game.Inventory;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Loadout;

namespace Voidwing.Game.Progression;

/// <summary>
/// The mission panel (the galaxy map's briefing): the mission's story, character and location, its
/// rewards and experience, the two mission cards, and the start button that takes the player into
/// the mission through the loading screen.
/// </summary>
public class MissionTooltip : Component
{
    public const string OpenState = "MissionPanel_Anim";
    public const string LoadingScene = "LoadingScreen";
    public const string NoManagerMessage = "No GameStateManager is loaded, so the mission cannot start.";
    /// <summary>Shown on the panel when the mission's scene is not part of this build; {0} is the mission.</summary>
    public const string MissingSceneMessage = "{0} cannot be flown in this version of the game.";

    public Character? gameManager;
    /// <summary>The reward slots, in display order.</summary>
    public BaseItemSlot[] itemSlots = Array.Empty<BaseItemSlot>();
    public MissionOutcome? missionOutcome;
    public LoadoutManager? loadoutManager;
    /// <summary>Element 0: the card of the mission itself; element 1: the card of its side mission.</summary>
    public MissionContainer[] missionContainers = Array.Empty<MissionContainer>();
    public Text? MissionNameText;
    public Text? MissionTypeText;
    public Text? MissionDescriptionText;
    public Text? MissionLocationText;
    public Text? characterName;
    public Image? characterIcon;
    public Text? characterProfessionText;
    public Text? characterSpeciesText;
    public Text? characterAllianceText;
    public Image? MissionLocationImage;
    public Text? MissionExperienceText;
    /// <summary>Where the panel says why a mission cannot start.</summary>
    public Text? refusalText;
    public ItemSlot[] rewardSlots = Array.Empty<ItemSlot>();
    public Animator? animator;
    private Mission? mission;
    /// <summary>The briefing's group, faded in by the opening animation.</summary>
    public CanvasGroup? briefingGroup;

    /// <summary>The mission shown; setting it fills the panel.</summary>
    public Mission? Mission
    {
        get => mission;
        set
        {
            if (value != null) SetMission(value);
            else mission = null;
        }
    }

    /// <summary>Raised after <see cref="LoadMission"/> has handed the mission over and asked for the loading screen.</summary>
    public event Action<Mission>? MissionStarted;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        FindCharacter();
    }

    protected override void Start() => FindCharacter();

    private void FindCharacter()
    {
        if (gameManager == null || gameManager.IsDestroyed) gameManager = FindFirst<Character>();
    }

    /// <summary>Opens the panel on <paramref name="mission"/> with its current side mission on the second card.</summary>
    public void ShowTooltip(Mission mission)
    {
        if (mission == null) return;
        if (missionContainers.Length > 0 && missionContainers[0] != null) missionContainers[0].currentMission = mission;
        if (missionContainers.Length > 1 && missionContainers[1] != null)
            missionContainers[1].currentMission = mission.randomMissions?.GetRandomMission();
        for (int i = 0; i < 2 && i < missionContainers.Length; i++) ShowCard(missionContainers[i]);

        SetMission(mission);

        animator = GetComponent<Animator>();
        SceneObject.SetActive(true);
        if (animator != null) PlayOpen(animator);
    }

    private static void ShowCard(MissionContainer? card)
    {
        if (card == null) return;
        var m = card.currentMission;
        // A mission without a side-mission pool offers one card only.
        card.SceneObject.SetActive(m != null);
        if (m == null) return;
        if (card.characterIcon != null) card.characterIcon.Sprite = m.characterPortrait;
        card.isNewBorder?.SceneObject.SetActive(m.isNew);
    }

    private static void PlayOpen(Animator animator)
    {
        for (int layer = 0; layer < animator.Layers.Count; layer++)
        {
            if (animator.Layers[layer].FindState(OpenState) == null) continue;
            animator.Play(OpenState, layer, 0f);
            return;
        }
    }

    /// <summary>Fills the panel with <paramref name="NewMission"/>.</summary>
    public void SetMission(Mission NewMission)
    {
        if (NewMission == null) return;
        mission = NewMission;
        if (refusalText != null) refusalText.SceneObject.SetActive(false);
        for (int i = 0; i < missionContainers.Length; i++)
        {
            var card = missionContainers[i];
            if (card?.highlightImage != null) card.highlightImage.Enabled = ReferenceEquals(card.currentMission, NewMission);
        }

        SetText(MissionNameText, NewMission.missionName);
        SetText(MissionTypeText, NewMission.GetMissionType());
        SetText(MissionDescriptionText, NewMission.GetDescription());
        if (MissionLocationImage != null) MissionLocationImage.Sprite = NewMission.locationSprite;
        SetText(MissionLocationText, NewMission.locationName);
        SetText(characterName, NewMission.characterName);
        if (characterIcon != null) characterIcon.Sprite = NewMission.characterPortrait;
        SetText(characterProfessionText, "Profession: " + NewMission.profession);
        SetText(characterSpeciesText, "Species: " + NewMission.species);
        SetText(characterAllianceText, "Alliance: " + NewMission.alliance);
        SetText(MissionExperienceText, XpLabel.Of(NewMission.experienceReward));

        int n = SetRewards(NewMission.rewards, 0);
        for (int i = n; i < itemSlots.Length; i++) itemSlots[i]?.SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    /// <summary>Shows the rewards from slot <paramref name="slotIndex"/> on; returns the next free slot index.</summary>
    public int SetRewards(IList<RewardAmount> rewardAmountList, int slotIndex) =>
        RewardSlots.Fill(itemSlots, rewardAmountList, slotIndex, premium: false, Runtime.Log);

    /// <summary>Bound to the start button: rebuilds the stats, hands the mission to the game flow and leaves for the loading screen.</summary>
    public void LoadMission()
    {
        if (mission == null) return;
        mission = mission.GetMission();
        FindCharacter();
        var manager = GameStateManager.Instance;
        if (manager == null || manager.IsDestroyed || !ReferenceEquals(manager.Runtime, Runtime))
        {
            // The loading screen would only send the player back here: stay and say why.
            Runtime.Log.Warning(NoManagerMessage);
            return;
        }
        if (!Runtime.Scenes.Exists(mission.sceneName))
        {
            // The loading screen would drop the player back in the hub a moment later: refuse here, visibly.
            var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingSceneMessage, mission);
            Runtime.Log.Warning($"{message} (no scene '{mission.sceneName}')");
            if (refusalText != null)
            {
                refusalText.Value = message;
                refusalText.SceneObject.SetActive(true);
            }
            return;
        }
        if (_launching) return;
        var launched = mission;
        void Go()
        {
            _launching = false;
            if (IsDestroyed) return;
            manager.CurrentMission = launched;
            MissionSeen.MarkSeen(Runtime, launched);
            if (gameManager != null) manager.gameManager = gameManager;
            manager.SetStats();
            gameManager?.SaveCurrency();
            if (manager.CurrentGameState != GameState.Gameplay) manager.EnterGameState(GameState.Gameplay);
            Runtime.Scenes.Load(LoadingScene);
            MissionStarted?.Invoke(launched);
        }
        // The stats are copied only once the selected ship's stored equipment is on them; a ship
        // picked in the hangar has not had its loadout read yet when the SHIP tab was never opened.
        _launching = true;
        if (gameManager != null) gameManager.LoadStatsAndShip(Go);
        else Go();
    }

    private bool _launching;

    public void HideTooltip() => SceneObject.SetActive(false);

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
