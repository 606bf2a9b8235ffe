using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>The countdown of a race mission; gates can extend it and scene controls can reset it.</summary>
public class RaceTimer : Component
{
    public const string ExpiredText = "0.00";

    public Text? uiText;
    public float mainTimer;
    public float timer;
    public bool canCount = true;
    public bool doOnce;

    private int _shownSeconds = int.MinValue;

    protected override void Start() => timer = mainTimer;

    protected override void Update()
    {
        if (timer >= 0 && canCount)
        {
            timer -= Time.DeltaTime;
            Show(timer);
        }
        else if (timer <= 0 && !doOnce)
        {
            canCount = false;
            doOnce = true;
            timer = 0;
            _shownSeconds = int.MinValue;
            if (uiText != null) uiText.Value = ExpiredText;
        }
    }

    private void Show(float seconds)
    {
        // Whole seconds, rounded half away from zero; a sliver below zero still reads 00.
        int whole = (int)MathF.Round(seconds, MidpointRounding.AwayFromZero);
        if (whole < 0) whole = 0;
        if (whole == _shownSeconds || uiText == null) return;
        _shownSeconds = whole;
        uiText.Value = whole.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void AddTime(float seconds) => timer += seconds;

    public void ResetTimer()
    {
        canCount = true;
        doOnce = false;
        timer = mainTimer;
    }
}

/// <summary>A gate of a race course; it finds the race timer (tagged "Timer") and the player (tagged "Player").</summary>
public class RaceWarpGate : Component
{
    public const string TimerTag = "Timer";
    public const string PlayerTag = "Player";

    public RaceTimer? raceTimer;
    public SceneObject? player;
    public float speedMultiplier = 2f;
    public float speedUpDuration = 2f;
    public float timeReward;
    public bool isActivated;

    protected override void Start()
    {
        raceTimer = Runtime.Scenes.FindWithTag(TimerTag)?.GetComponent<RaceTimer>();
        player = Runtime.Scenes.FindWithTag(PlayerTag);
    }
}
