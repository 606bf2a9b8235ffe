using Voidwing.Game.Combat;
using Voidwing.Game.Inventory;
using Voidwing.Game.UI;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>
/// The mission-won screen. The loadout controller shows it when the hub is entered after a won
/// mission; its animation then drives the sequence by calling the operations below at the moments
/// its clips define (panel sound, normal count-up, reward slide-ins, premium count-up, the claim
/// choice), and the screen answers with the triggers "Part2" to "Part5".
/// </summary>
public class MissionOutcome : Component
{
    public const string NormalCountDoneTrigger = "Part2";
    public const string PremiumCountDoneTrigger = "Part3";
    public const string NormalClaimTrigger = "Part4";
    public const string PremiumClaimTrigger = "Part5";
    public const int NormalStep = 6;
    public const int PremiumStep = 10;
    /// <summary>Seconds after which the mission-complete music gives way to the menu music.</summary>
    public const float MusicSeconds = 16f;

    public int countUpScore;
    public int countUnlockedRewards;
    public int countUnlockedRewardsAmount;
    public float timer;
    public float pitchValue;
    public bool AddNormalExperience;
    public bool AddPremiumExperience;
    public bool MusicEnded;
    public AudioSource? XPsound;
    public AudioSource? CompleteSound;
    public AudioSource? SlideInSound;
    public AudioSource? ActivatePanelSound;
    public AudioSource? AddRewardSound;
    public Animator? Animator;
    public Character? gameManager;
    public GameStateManager? gameStateManager;
    public LevelWindow? levelWindow;
    public ItemContainer? currencyInventory;
    public ItemContainer? itemInventory;
    public BaseItemSlot[] itemSlots = Array.Empty<BaseItemSlot>();
    public BaseItemSlot[] itemSlotsPremium = Array.Empty<BaseItemSlot>();
    public SceneObject? soundObject;
    public Text? missionName;
    public Text? missionOutcome;
    public Text? experienceValue;
    public Text? experienceValue2;

    private readonly List<AudioSource> _sources = new(5);
    private bool _claimed;

    public MissionOutcome()
    {
        countUpScore = 0;
        countUnlockedRewards = 3;
        countUnlockedRewardsAmount = 0;
        timer = 0;
        pitchValue = 0.5f;
    }

    /// <summary>Raised after a claim has been granted, with the multiplier used.</summary>
    public event Action<int>? RewardsClaimed;

    /// <summary>True once this showing of the screen has granted its rewards.</summary>
    public bool Claimed => _claimed;

    /// <summary>The mission the screen shows: the one the game flow carried back from combat.</summary>
    public Mission? CurrentMission => gameStateManager?.CurrentMission;

    protected override void Awake()
    {
        _sources.Clear();
        SceneObject.GetComponents(_sources);
        XPsound = At(0);
        CompleteSound = At(1);
        SlideInSound = At(2);
        ActivatePanelSound = At(3);
        AddRewardSound = At(4);
        Animator = GetComponent<Animator>();
    }

    private AudioSource? At(int i) => i < _sources.Count ? _sources[i] : null;

    protected override void OnEnable()
    {
        if (gameManager == null || gameManager.IsDestroyed) gameManager = FindFirst<Character>();
        if (gameStateManager == null || gameStateManager.IsDestroyed)
        {
            var instance = GameStateManager.Instance;
            gameStateManager = instance != null && !instance.IsDestroyed && ReferenceEquals(instance.Runtime, Runtime) ? instance : null;
        }
        levelWindow ??= FindFirst<LevelWindow>();
        currencyInventory ??= gameManager?.CurrencyInventory;
        itemInventory ??= gameManager?.Inventory;
        soundObject ??= FindFirst<PlayAudio>()?.SceneObject;
        _claimed = false;

        ShowMissionCompleted();
        if (!SceneObject.ActiveSelf) return;
        soundObject?.GetComponent<PlayAudio>()?.CompletedMission();
    }

    /// <summary>Draws a new side mission after a won random mission, fills the reward rows and shows the screen.</summary>
    public void ShowMissionCompleted()
    {
        var mission = CurrentMission;
        if (mission != null && mission.isRandomMission && mission.randomMissions is { } pool)
        {
            pool.RandomizeInteger(Runtime.Random);
            if (pool.GetRandomMission() is { } drawn) MissionSeen.MarkNew(Runtime, drawn);
        }
        SetMission(mission!);
        // Without a mission there is nothing to show; activating again would only re-enter this.
        if (CurrentMission != null) SceneObject.SetActive(true);
    }

    /// <summary>Fills the reward rows from the game flow's current mission; the argument is not used.</summary>
    public void SetMission(Mission NewMission)
    {
        var mission = CurrentMission;
        if (mission == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        int n = SetRewards(mission.rewards, 0);
        int m = SetPremiumRewards(mission.rewards, 0);
        for (int i = n; i < itemSlots.Length; i++)
        {
            itemSlots[i]?.SceneObject.SetActive(false);
            countUnlockedRewards--;
        }
        for (int i = m; i < itemSlotsPremium.Length; i++) itemSlotsPremium[i]?.SceneObject.SetActive(false);
        if (missionName != null) missionName.Value = mission.missionName;
        // Said before the player reaches for it, not only after a press that cannot pay.
        bool videos = Runtime.MobileServices.HasRewardedVideo;
        if (premiumButton != null) premiumButton.Interactable = videos;
        if (noteText != null) noteText.Value = videos ? "" : PremiumNeedsVideoMessage;
        SceneObject.SetActive(true);
    }

    public int SetRewards(IList<RewardAmount> rewardAmountList, int slotIndex) =>
        RewardSlots.Fill(itemSlots, rewardAmountList, slotIndex, premium: false, Runtime.Log);

    public int SetPremiumRewards(IList<RewardAmount> rewardAmountList, int slotIndex) =>
        RewardSlots.Fill(itemSlotsPremium, rewardAmountList, slotIndex, premium: true, Runtime.Log);

    // ---------------------------------------------------------------- animation events

    /// <summary>Starts the normal count-up.</summary>
    public void showReward() => AddNormalExperience = true;

    /// <summary>Starts the premium count-up from 0.</summary>
    public void showReward2()
    {
        countUpScore = 0;
        AddPremiumExperience = true;
        pitchValue = 0.5f;
    }

    public void activePanelSound() => ActivatePanelSound?.Play();

    /// <summary>One slide-in sound per normal reward slot in use.</summary>
    public void playSlideSound()
    {
        if (countUnlockedRewardsAmount >= countUnlockedRewards) return;
        SlideInSound?.Play();
        countUnlockedRewardsAmount++;
    }

    public void ChoseReward(int reward)
    {
        Animator?.SetTrigger(reward == 1 ? NormalClaimTrigger : PremiumClaimTrigger);
        AddRewardSound?.Play();
    }

    /// <summary>Hands the music back to the menu and closes the screen.</summary>
    public void StartMenuMusic()
    {
        var cues = soundObject?.GetComponent<PlayAudio>();
        if (cues != null) cues.iAmPlaying = false;
        SceneObject.SetActive(false);
    }

    // ---------------------------------------------------------------- frame

    protected override void Update()
    {
        var mission = CurrentMission;
        if (mission == null) return;
        int e = mission.experienceReward;

        if (AddNormalExperience)
        {
            if (countUpScore < e)
            {
                countUpScore += NormalStep;
                Tick();
            }
            else
            {
                countUpScore = e;
                CompleteSound?.Play();
                Animator?.SetTrigger(NormalCountDoneTrigger);
                AddNormalExperience = false;
                countUnlockedRewardsAmount = 0;
            }
            if (experienceValue != null) experienceValue.Value = XpLabel.Of(countUpScore);
        }

        if (AddPremiumExperience)
        {
            int premium = RewardSlots.PremiumAmount(e);
            if (premium > countUpScore)
            {
                countUpScore += PremiumStep;
                Tick();
                if (experienceValue2 != null) experienceValue2.Value = XpLabel.Of(countUpScore);
            }
            else
            {
                if (experienceValue2 != null) experienceValue2.Value = XpLabel.Of(premium);
                CompleteSound?.Play();
                Animator?.SetTrigger(PremiumCountDoneTrigger);
                AddPremiumExperience = false;
            }
        }

        timer += Time.DeltaTime;
        if (timer % 60f >= MusicSeconds && !MusicEnded)
        {
            MusicEnded = true;
            soundObject?.GetComponent<PlayAudio>()?.StartMenuMusic();
        }
    }

    private void Tick()
    {
        pitchValue += 0.005f;
        if (XPsound == null) return;
        XPsound.Stop();
        XPsound.Play();
        XPsound.pitch = pitchValue;
    }

    // ---------------------------------------------------------------- claim

    /// <summary>What premium needs, shown when it cannot be had: the premium is earned, never given.</summary>
    public const string PremiumNeedsVideoMessage =
        "CLAIM PREMIUM pays half again for watching a short video. This build has no videos, so take CLAIM.";
    public const string PremiumVideoSkippedMessage = "The video was closed early, so there is no premium this time.";
    public const string PremiumVideoNotReadyMessage = "No video is ready yet; try CLAIM PREMIUM again in a moment, or take CLAIM.";

    /// <summary>The note the screen shows under the claim buttons (why premium cannot be had, what was kept).</summary>
    public Text? noteText;
    /// <summary>CLAIM PREMIUM: greyed out where there are no videos, so it never looks like the way to go.</summary>
    public Button? premiumButton;

    /// <summary>The experience the premium column shows and pays.</summary>
    public static int PremiumExperience(int experience) => RewardSlots.PremiumAmount(experience);

    /// <summary>
    /// Bound to CLAIM PREMIUM: the player watches a rewarded video and the premium is paid when it
    /// was watched to the end. Without a video (the desktop build) it says so and pays nothing.
    /// </summary>
    public void ClaimPremium()
    {
        if (CurrentMission == null || _claimed) return;
        var services = Runtime.MobileServices;
        if (!services.HasRewardedVideo) { Note(PremiumNeedsVideoMessage); return; }
        if (!services.IsRewardedVideoReady) { Note(PremiumVideoNotReadyMessage); return; }
        void Completed(string network, string placement)
        {
            Unsubscribe();
            if (IsDestroyed || _claimed) return;
            ChoseReward(2);
            ClaimRewards(premium: true);
        }
        void Skipped(string network, string placement)
        {
            Unsubscribe();
            if (!IsDestroyed) Note(PremiumVideoSkippedMessage);
        }
        void Unsubscribe()
        {
            services.RewardedVideoCompleted -= Completed;
            services.RewardedVideoSkipped -= Skipped;
        }
        services.RewardedVideoCompleted += Completed;
        services.RewardedVideoSkipped += Skipped;
        services.ShowRewardedVideo();
    }

    private void Note(string message)
    {
        if (noteText != null) noteText.Value = message;
        Runtime.Log.Info(message);
    }

    /// <summary>
    /// Grants the mission's experience and rewards as the screen shows them (the premium column's
    /// figures when <paramref name="premium"/>) and saves. Items go to the cargo hold, currencies and
    /// materials to the purse; units without room are kept for later and the screen says so.
    /// One claim per showing of the screen: a second press must not pay out again.
    /// </summary>
    public void ClaimRewards(bool premium)
    {
        var mission = CurrentMission;
        if (mission == null || _claimed) return;
        _claimed = true;
        int e = mission.experienceReward;
        levelWindow?.AddExperience(premium ? PremiumExperience(e) : e);
        var kept = new List<(Voidwing.Game.Items.Item, int)>();
        var rewards = mission.rewards;
        for (int i = 0; i < rewards.Count; i++)
        {
            var entry = rewards[i];
            int count = premium ? RewardSlots.PremiumAmount(entry.Amount) : entry.Amount;
            if (count < 1 || entry.Reward == null) continue;
            int n = KeptRewards.Grant(Runtime, entry.Reward, count, itemInventory, currencyInventory);
            if (n > 0) kept.Add((entry.Reward, n));
        }
        if (kept.Count > 0)
        {
            KeptMessage = KeptRewards.KeptMessage(KeptRewards.Describe(kept));
            Note(KeptMessage);
            Runtime.Log.Warning(KeptMessage);
        }
        gameManager?.SaveCurrency();
        gameManager?.SaveInventory();
        RewardsClaimed?.Invoke(premium ? 2 : 1);
    }

    /// <summary>The message about rewards kept for later at the last claim, or null.</summary>
    public string? KeptMessage { get; private set; }
}
