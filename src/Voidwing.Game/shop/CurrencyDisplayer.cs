using System.Globalization;
using Voidwing.Game.Items;
using Voidwing.Platform;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using InventoryContainer = Voidwing.Game.Inventory.Inventory;

namespace Voidwing.Game.Shop;

/// <summary>The counters of the common, rare and legendary parts, read from the currency container every frame.</summary>
public class CurrencyDisplayer : Component
{
    public InventoryContainer? currencyInventory;
    public Item? commonPart;
    public Item? rarePart;
    public Item? legendaryPart;
    public Text? commonText;
    public Text? rareText;
    public Text? legendaryText;

    protected override void Start() => OnCurrencyChanged();

    protected override void Update() => OnCurrencyChanged();

    public void OnCurrencyChanged()
    {
        if (currencyInventory == null) return;
        // SetNumber reuses the text while the count is unchanged, so this allocates nothing per frame.
        if (commonPart != null) commonText?.SetNumber(currencyInventory.GetItemAmount(commonPart));
        if (rarePart != null) rareText?.SetNumber(currencyInventory.GetItemAmount(rarePart));
        if (legendaryPart != null) legendaryText?.SetNumber(currencyInventory.GetItemAmount(legendaryPart));
    }
}

/// <summary>Animates a change of one counter: "+25" or "-25" beside it, once per change, the frame after it is read.</summary>
public class CurrenctyPopUp : Component
{
    public const string AddMoneyTrigger = "AddMoney";

    public Text? myScoreText;
    public Text? scoreChangesText;
    /// <summary>Seconds a "+10" or "-5" stays next to the count.</summary>
    public const double ChangeSeconds = 2.0;
    private double _changeShownAt;
    public Animator? animator;
    public int currentScore;
    public int newScore;
    public int changedScore;
    public Color plusColor;
    public Color minusColor;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        currentScore = newScore = ReadScore();
        changedScore = 0;
        _startedAt = Time.UnscaledTimeAsDouble;
    }

    private double _startedAt;
    /// <summary>Seconds after the counter wakes in which the stored purse arriving is taken quietly, not shown as a gain.</summary>
    public const double SettleSeconds = 1.0;

    protected override void Update()
    {
        if (Time.UnscaledTimeAsDouble - _startedAt < SettleSeconds)
        {
            currentScore = newScore = ReadScore();
            return;
        }
        if (currentScore != newScore)
        {
            animator?.SetTrigger(AddMoneyTrigger);
            changedScore = newScore - currentScore;
            if (scoreChangesText != null)
            {
                scoreChangesText.SceneObject.SetActive(true);
                if (currentScore < newScore)
                {
                    scoreChangesText.Value = "+" + changedScore.ToString(CultureInfo.InvariantCulture);
                    scoreChangesText.Color = plusColor;
                }
                else
                {
                    scoreChangesText.Value = changedScore.ToString(CultureInfo.InvariantCulture);
                    scoreChangesText.Color = minusColor;
                }
            }
            currentScore = newScore;
            _changeShownAt = Time.UnscaledTimeAsDouble;
        }
        // The change label is a moment's notice, not a lasting figure.
        if (scoreChangesText != null && scoreChangesText.SceneObject.ActiveSelf && Time.UnscaledTimeAsDouble - _changeShownAt >= ChangeSeconds)
            scoreChangesText.SceneObject.SetActive(false);
        newScore = ReadScore();
    }

    // A counter that does not hold a number (empty, mid-edit) reads as the last known score.
    private int ReadScore() =>
        myScoreText != null && int.TryParse(myScoreText.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : newScore;
}

/// <summary>A development aid: adds an amount of one currency to the container at the press of a button.</summary>
public class CurrencyHack : Component
{
    public Inventory.ItemContainer? currencyContainer;
    public CurrencyItem? currency;
    public int amount;

    public void AddCurrency()
    {
        if (currencyContainer == null || currency == null) return;
        for (int i = 0; i < amount; i++) currencyContainer.AddItem(currency);
    }
}
