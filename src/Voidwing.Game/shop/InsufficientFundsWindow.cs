/*
 * Shows one refusal window with one of two preset texts and hides it again; without a linked
 * window, Awake logs a message and both calls leave the screen unchanged.
 */
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Shop;

/// <summary>The window that tells the player a purchase or craft was refused, and why.</summary>
public class InsufficientFundsWindow : Component
{
    public const string NotLinkedMessage = "insufficient funds window not properly linked in insufficientfundspopup scripts!";

    public SceneObject? insufficientFundsWindow;
    public Text? descriptionText;
    public string insufficientDescriptionText = "";
    public string otherDescriptionText = "";

    protected override void Awake()
    {
        if (insufficientFundsWindow == null) Runtime.Log.Info(NotLinkedMessage);
    }

    public void EnableWindow(bool isInsuffientFunds)
    {
        // True picks the funds text, as PurchasePopup.Purchase asks when the price is not covered.
        // Written on every call, so an earlier reason does not linger.
        if (descriptionText != null) descriptionText.Value = isInsuffientFunds ? insufficientDescriptionText : otherDescriptionText;
        insufficientFundsWindow?.SetActive(true);
    }

    public void DisableWindow() => insufficientFundsWindow?.SetActive(false);
}
