using Voidwing.Game.Inventory;
using Voidwing.Game.Save;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Loadout;
using InventoryContainer = Voidwing.Game.Inventory.Inventory;

namespace Voidwing.Game.Shop;

/// <summary>
/// The ship screen: the ship on display (browsed through the loadout manager) with its name, type,
/// stats and price; buying it through the purchase popup, or, when owned, making it the ship in use
/// and choosing its skin.
/// </summary>
public class ShipManager : Component
{
    public Character? gameManager;
    public LoadoutManager? loadoutManager;
    public PlayerShipStore? itemManager;
    public SceneObject? ItemSlotsContainer;
    public BaseItemSlot[] itemSlots = Array.Empty<BaseItemSlot>();
    public PurchasePopup? purchasePopup;
    public ShipInfoDisplayer? shipInfoDisplayer;
    public SceneObject? shipPurchaser;
    public List<EquipmentPanel> equipmentPanels = new();
    public CosmeticsSaveManager? cosmeticsSaveManager;
    public Text? shipName;
    public Text? shipType;
    public SceneObject? purchaseButton;
    public SceneObject? purchaseCompleted;
    public SceneObject? purchaseSelected;
    public SceneObject? skinPane;
    public int currentVehicle;
    public List<Ship> ships = new();
    public Ship? currentShip;
    public Ship? selectedShip;

    private static readonly string[] TypeNames = Enum.GetNames<Ship.ShipType>();

    /// <summary>Raised after the ship in use changed (the index of the new selection).</summary>
    public event Action<int>? ShipSelected;

    private int SelectedIndex => itemManager?.SelectedShipIndex ?? 0;

    protected override void Awake()
    {
        shipInfoDisplayer ??= GetComponent<ShipInfoDisplayer>();
        selectedShip = ShipAt(SelectedIndex);
        // Stored flags arrive after the screen showed the authored ones; show them when they do.
        if (cosmeticsSaveManager != null) cosmeticsSaveManager.ShipsLoaded += UpdateUI;
    }

    protected override void OnEnable() => cosmeticsSaveManager?.LoadShips();

    protected override void OnDestroy()
    {
        if (cosmeticsSaveManager != null) cosmeticsSaveManager.ShipsLoaded -= UpdateUI;
    }

    protected override void Start() => SelectShip();

    public Ship? ShipAt(int index) => index >= 0 && index < ships.Count ? ships[index] : null;

    /// <summary>Shows the ship the loadout manager displays.</summary>
    public void SelectShip()
    {
        if (itemManager != null && loadoutManager != null)
        {
            currentVehicle = loadoutManager.DisplayIndex;
            currentShip = ShipAt(currentVehicle);
        }
        else currentShip ??= ShipAt(currentVehicle);
        if (currentShip != null) shipInfoDisplayer?.UpdateStats(currentShip);
        shipInfoDisplayer?.UpdateSlots();
        UpdateUI();
        purchasePopup?.SetShipPrice(ShipAt(currentVehicle));
    }

    /// <summary>Steps the display to the next (or previous) ship and shows it.</summary>
    public void Browse(bool forward)
    {
        loadoutManager?.Step(forward);
        SelectShip();
    }

    /// <summary>For the select control: the displayed ship becomes the ship in use.</summary>
    public void ConfirmSelectShip()
    {
        var ship = ShipAt(currentVehicle);
        // The select control is only shown for owned ships; a stray call must not hand out a ship for free.
        if (ship == null || !ship.isBought) return;
        // The ship whose stats and equipment are on the character is the one in use now. (The display
        // index before the last step is not it once the player has browsed past more than one ship.)
        int previous = selectedShip != null ? ships.IndexOf(selectedShip) : SelectedIndex;
        if (loadoutManager != null) loadoutManager.SaveSelectedVehicle();
        else itemManager?.SetSelectedVehicleIndex(currentVehicle);
        if (gameManager != null && previous != currentVehicle)
        {
            if (ShipAt(previous) is { } old) gameManager.UnloadShipStats(old);
            gameManager.LoadShipStats(ship);
            var panels = gameManager.equipmentPanels;
            if (previous >= 0 && previous < panels.Length && panels[previous] != null) gameManager.UnequipAllItems(panels[previous]);
            if (currentVehicle < panels.Length && panels[currentVehicle] != null)
            {
                gameManager.EquipmentPanel = panels[currentVehicle];
                panels[currentVehicle].LockSlots(ship.equipmentSlots);
                gameManager.EquipAllItems(panels[currentVehicle]);
            }
        }
        selectedShip = currentShip = ship;
        UpdateUI();
        ShipSelected?.Invoke(currentVehicle);
    }

    /// <summary>For the buy control: opens the purchase popup for the displayed ship.</summary>
    public void OpenPurchasePopup() => purchasePopup?.OpenPurchasePopup(currentVehicle, PurchasePopup.PurchaseType.ship);

    public void UpdateUI()
    {
        if (IsDestroyed) return;
        UpdateShipInfo();
        UpdateEquipmentSlotsUI();
        var ship = ShipAt(currentVehicle);
        if (ship == null) return;
        if (ship.isBought)
        {
            shipPurchaser?.SetActive(false);
            purchaseButton?.SetActive(false);
            skinPane?.SetActive(true);
            bool inUse = ReferenceEquals(ship, selectedShip);
            purchaseSelected?.SetActive(inUse);
            purchaseCompleted?.SetActive(!inUse);
        }
        else
        {
            shipPurchaser?.SetActive(true);
            purchaseButton?.SetActive(true);
            purchaseSelected?.SetActive(false);
            purchaseCompleted?.SetActive(false);
            skinPane?.SetActive(false);
        }
    }

    public void UpdateShipInfo()
    {
        var ship = ShipAt(currentVehicle);
        if (ship == null) return;
        if (shipName != null) shipName.Value = ship.shipName;
        int type = (int)ship.shipType;
        if (shipType != null) shipType.Value = type >= 0 && type < TypeNames.Length ? TypeNames[type] : ship.shipType.ToString();
    }

    public void UpdateEquipmentSlotsUI()
    {
        for (int i = 0; i < equipmentPanels.Count; i++) equipmentPanels[i]?.SceneObject.SetActive(i == currentVehicle);
    }
}

/// <summary>The ship screen's stat and slot read-outs.</summary>
public class ShipInfoDisplayer : Component
{
    /// <summary>The numbers shown in the four slot texts for one ship.</summary>
    public struct ShipSlotsAmount
    {
        public int DamageAmount;
        public int AccuracyAmount;
        public int SpeedAmount;
        public int ShieldAmount;

        public ShipSlotsAmount(int damageAmount, int accuracyAmount, int speedAmount, int shieldAmount)
        {
            DamageAmount = damageAmount;
            AccuracyAmount = accuracyAmount;
            SpeedAmount = speedAmount;
            ShieldAmount = shieldAmount;
        }
    }

    public ShipManager? shipManager;
    /// <summary>Damage, accuracy, speed, hull.</summary>
    public Text?[] statTexts = Array.Empty<Text?>();
    public Text?[] slotTexts = Array.Empty<Text?>();
    public List<ShipSlotsAmount> slotAmounts = new();

    protected override void Awake()
    {
        shipManager ??= GetComponent<ShipManager>();
        if (shipManager?.currentShip is { } ship) UpdateUI(ship);
    }

    public void UpdateUI(Ship ship)
    {
        UpdateStats(ship);
        UpdateSlots();
    }

    public void UpdateStats(Ship ship)
    {
        if (ship == null) return;
        Set(statTexts, 0, ship.Damage);
        Set(statTexts, 1, ship.Accuracy);
        Set(statTexts, 2, ship.Speed);
        Set(statTexts, 3, ship.Hull);
    }

    public void UpdateSlots()
    {
        int index = shipManager?.currentVehicle ?? -1;
        if (index < 0 || index >= slotAmounts.Count) return;
        var amounts = slotAmounts[index];
        Set(slotTexts, 0, amounts.DamageAmount);
        Set(slotTexts, 1, amounts.AccuracyAmount);
        Set(slotTexts, 2, amounts.SpeedAmount);
        Set(slotTexts, 3, amounts.ShieldAmount);
    }

    private static void Set(Text?[] texts, int index, int value)
    {
        if (index < texts.Length) texts[index]?.SetNumber(value);
    }
}

/// <summary>The price panel of the ship screen: one slot per price entry of the displayed ship.</summary>
public class ShipPurchaser : Component
{
    public SceneObject? ItemSlotsContainer;
    public BaseItemSlot[] itemSlots = Array.Empty<BaseItemSlot>();
    public ShipManager? shipManager;

    /// <summary>What the editing tools fill: every slot under <see cref="ItemSlotsContainer"/>, inactive ones included.</summary>
    public void FindSlots()
    {
        var list = new List<BaseItemSlot>();
        ItemSlotsContainer?.GetComponentsInChildren(list, includeInactive: true);
        itemSlots = list.ToArray();
    }

    protected override void Start() => OnShipChange();

    public void OnShipChange()
    {
        if (shipManager != null) SetShipPrice(shipManager.ShipAt(shipManager.currentVehicle));
    }

    public void SetShipPrice(Ship? newShip)
    {
        if (newShip == null) return;
        int n = SetShipSlots(newShip.currencyMaterials, 0);
        for (int i = n; i < itemSlots.Length; i++) itemSlots[i]?.SceneObject.SetActive(false);
    }

    public int SetShipSlots(IList<Ship.Currency> currencies, int slotIndex) => PriceSlots.Fill(itemSlots, currencies, slotIndex);
}

/// <summary>Fills price slots (item and amount, slot shown) from a price list.</summary>
internal static class PriceSlots
{
    public static int Fill<T>(BaseItemSlot[] slots, IList<T> entries, int slotIndex) where T : struct, IItemAmount
    {
        for (int i = 0; i < entries.Count && slotIndex < slots.Length; i++)
        {
            var slot = slots[slotIndex];
            slot.Item = entries[i].AmountItem;
            slot.Amount = entries[i].AmountCount;
            slot.SceneObject.SetActive(true);
            slotIndex++;
        }
        return slotIndex;
    }
}

/// <summary>
/// The equipment-slot display of a ship: as many usable slots as the ship has, the rest shown locked;
/// while an item is dragged, the slots of its kind light up.
/// </summary>
public class ShipEquipmentUI : Component
{
    public EquipmentSlot[] itemSlots = Array.Empty<EquipmentSlot>();
    public StatPanel? statPanel;
    public Color normalColor;
    public Color lockedColor;
    public Color lockedColor2;
    public Color highLightColor;

    // The colour of each slot's second child as built, to give it back when a ship with more slots follows.
    private Color[]? _secondChildColors;

    public void FindSlots()
    {
        var list = new List<EquipmentSlot>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        itemSlots = list.ToArray();
    }

    public void SetShipEquipment(Ship ship)
    {
        if (ship == null) return;
        int n = SetEquipmentSlots(ship.equipmentSlots, 0);
        for (int i = n; i < itemSlots.Length; i++)
        {
            var slot = itemSlots[i];
            if (slot == null) continue;
            if (slot.GetComponent<Image>() is { } image) image.Color = lockedColor;
            slot.typeIcon?.SceneObject.SetActive(false);
            if (SecondChildImage(slot) is { } second) second.Color = lockedColor2;
            slot.Enabled = false;
        }
    }

    /// <summary>Shows the first <paramref name="equipmentSlots"/> slots as usable; returns that count.</summary>
    public int SetEquipmentSlots(int equipmentSlots, int slotIndex)
    {
        if (_secondChildColors == null || _secondChildColors.Length != itemSlots.Length)
        {
            _secondChildColors = new Color[itemSlots.Length];
            for (int i = 0; i < itemSlots.Length; i++) _secondChildColors[i] = itemSlots[i] != null && SecondChildImage(itemSlots[i]) is { } img ? img.Color : Color.White;
        }
        for (int i = 0; i < equipmentSlots && slotIndex < itemSlots.Length; i++)
        {
            var slot = itemSlots[slotIndex];
            if (slot != null)
            {
                slot.SceneObject.SetActive(true);
                // A slot locked for an earlier ship is usable again.
                if (!slot.Enabled || slot.GetComponent<Image>()?.Color == lockedColor)
                {
                    if (slot.GetComponent<Image>() is { } image) image.Color = normalColor;
                    slot.typeIcon?.SceneObject.SetActive(true);
                    if (SecondChildImage(slot) is { } second) second.Color = _secondChildColors[slotIndex];
                    slot.Enabled = true;
                }
            }
            slotIndex++;
        }
        return slotIndex;
    }

    private static Image? SecondChildImage(EquipmentSlot slot)
    {
        var children = slot.Transform.Children;
        return children.Count > 1 ? children[1].SceneObject.GetComponent<Image>() : null;
    }

    protected override void FixedUpdate()
    {
        if (statPanel == null) return;
        string type = statPanel.statType;
        var children = Transform.Children;
        bool none = type == StatPanel.NoType;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            var image = o.GetComponent<Image>();
            if (image == null) continue;
            if (none)
            {
                if (image.Color == highLightColor) image.Color = normalColor;
                continue;
            }
            var slot = o.GetComponent<EquipmentSlot>();
            if (slot != null && EquipmentTypeName(slot.EquipmentType) == type && image.Color != lockedColor) image.Color = highLightColor;
        }
    }

    private static string EquipmentTypeName(Items.EquipmentType type) => type switch
    {
        Items.EquipmentType.Weapon => "Weapon",
        Items.EquipmentType.Thruster => "Thruster",
        Items.EquipmentType.Hull => "Hull",
        Items.EquipmentType.Systems => "Systems",
        Items.EquipmentType.Avatar => "Avatar",
        _ => "",
    };
}

/// <summary>Marks a displayed ship model: the renderer that takes a skin's material.</summary>
public class SkinReferencer : Component
{
    public MeshRenderer? mesh;
}

/// <summary>One skin button of the skin row; its lock shows while the skin is not owned.</summary>
public class SkinButton : Component
{
    public Image? buttonGraphic;
    public Button? button;
    public Image? lockIcon;

    /// <summary>What the editing tools fill: its own image and button, and the image of its child "LockIcon".</summary>
    public void FindParts()
    {
        buttonGraphic = GetComponent<Image>();
        button = GetComponent<Button>();
        lockIcon = Transform.Find("LockIcon")?.SceneObject.GetComponent<Image>();
    }
}

/// <summary>
/// The skin row of the ship screen: a button per skin (locked while not owned). An owned skin is put
/// on the displayed ship model at once; an unowned one opens the purchase popup with its price.
/// </summary>
public class SkinManager : Component
{
    public PlayerShipStore? itemManager;
    public int currentVehicle;
    public PurchasePopup? purchasePopup;
    public SceneObject? skinContainer;
    public SkinButton[] skinButtons = Array.Empty<SkinButton>();
    public CosmeticsSaveManager? cosmeticsSaveManager;
    public List<Skin> skinTemplates = new();
    public Image? lockedGraphic;
    /// <summary>The ship screen: which ship is on display, so only its skins are offered.</summary>
    public ShipManager? shipManager;
    /// <summary>The displayed ship models.</summary>
    public LoadoutDisplay? loadoutDisplay;

    /// <summary>Raised when skin i has been put on the displayed model.</summary>
    public event Action<int>? SkinApplied;

    public void FindButtons()
    {
        var list = new List<SkinButton>();
        skinContainer?.GetComponentsInChildren(list, includeInactive: true);
        skinButtons = list.ToArray();
    }

    protected override void Awake() => UpdateUI();

    protected override void OnEnable() => cosmeticsSaveManager?.LoadSkins();

    protected override void Update() => UpdateUI();

    private string DisplayedShipId => shipManager?.ShipAt(shipManager.currentVehicle)?.id ?? "";

    public void UpdateUI()
    {
        string shipId = DisplayedShipId;
        for (int i = 0; i < skinTemplates.Count && i < skinButtons.Length; i++)
        {
            var button = skinButtons[i];
            if (button == null) continue;
            var skin = skinTemplates[i];
            button.lockIcon?.SceneObject.SetActive(!skin.isBought);
            if (shipManager != null) button.SceneObject.SetActive(skin.Fits(shipId));
        }
    }

    /// <summary>For skin button <paramref name="i"/>.</summary>
    public void changeSkin(int i)
    {
        if (i < 0 || i >= skinTemplates.Count) return;
        // The model on screen is the displayed ship's; the selected ship's model is hidden while the
        // player looks at another one, so a skin put on it would seem to do nothing.
        currentVehicle = shipManager?.currentVehicle ?? itemManager?.SelectedShipIndex ?? 0;
        var skin = skinTemplates[i];
        if (!skin.isBought)
        {
            purchasePopup?.OpenPurchasePopup(i, PurchasePopup.PurchaseType.skin);
            return;
        }
        var models = loadoutDisplay?.DisplayVehicles;
        if (models == null || currentVehicle < 0 || currentVehicle >= models.Count || models[currentVehicle] is not { } model) return;
        var referencer = model.SceneObject.GetComponentInChildren<SkinReferencer>(includeInactive: true);
        if (referencer?.mesh == null) return;
        referencer.mesh.SharedMaterial = skin.GetMaterial();
        SkinApplied?.Invoke(i);
    }
}

/// <summary>The popup that sells the displayed ship or a skin: its price, the buy button and a close button.</summary>
public class PurchasePopup : Component
{
    public enum PurchaseType
    {
        skin = 0,
        ship = 1,
    }

    public SceneObject? purchasePopup;
    public SkinManager? skinManager;
    public ShipManager? shipManager;
    public SceneObject? ItemSlotsContainer;
    public BaseItemSlot[] itemSlots = Array.Empty<BaseItemSlot>();
    public InventoryContainer? currencyContainer;
    public InsufficientFundsWindow? insufficientFundsWindow;
    public CosmeticsSaveManager? cosmeticsSaveManager;
    public Skin? selectedSkin;
    public Ship? selectedShip;

    /// <summary>Raised after a ship or skin was bought.</summary>
    public event Action? Purchased;

    public void FindSlots()
    {
        var list = new List<BaseItemSlot>();
        ItemSlotsContainer?.GetComponentsInChildren(list, includeInactive: true);
        itemSlots = list.ToArray();
        insufficientFundsWindow ??= Runtime.Scenes.FindFirst<InsufficientFundsWindow>();
    }

    public void OpenPurchasePopup(int i, PurchaseType purchaseType)
    {
        purchasePopup?.SetActive(true);
        CalculatePrice(i, purchaseType);
    }

    public void CalculatePrice(int i, PurchaseType purchaseType)
    {
        if (purchaseType == PurchaseType.ship)
        {
            selectedSkin = null;
            selectedShip = shipManager?.ShipAt(shipManager.currentVehicle);
            SetShipPrice(selectedShip);
        }
        else
        {
            selectedShip = null;
            selectedSkin = skinManager != null && i >= 0 && i < skinManager.skinTemplates.Count ? skinManager.skinTemplates[i] : null;
            SetSkinPrice(selectedSkin);
        }
    }

    public void SetSkinPrice(Skin? skin)
    {
        if (skin == null) return;
        int n = SetSkinSlots(skin.currencyMaterials, 0);
        HideFrom(n);
    }

    public void SetShipPrice(Ship? ship)
    {
        if (ship == null) return;
        int n = SetShipSlots(ship.currencyMaterials, 0);
        HideFrom(n);
    }

    public int SetSkinSlots(IList<Skin.Currency> currencies, int slotIndex) => PriceSlots.Fill(itemSlots, currencies, slotIndex);

    public int SetShipSlots(IList<Ship.Currency> currencies, int slotIndex) => PriceSlots.Fill(itemSlots, currencies, slotIndex);

    private void HideFrom(int n)
    {
        for (int i = n; i < itemSlots.Length; i++) itemSlots[i]?.SceneObject.SetActive(false);
    }

    /// <summary>For the buy button: pays for the selected skin or ship, marks it owned and stores the owned flags.</summary>
    public void Purchase()
    {
        if (currencyContainer == null) return;
        var log = Runtime.Log;
        if (selectedSkin != null)
        {
            // Owned already (bought from another popup, or restored from the save): never pay twice.
            if (selectedSkin.isBought) return;
            if (!selectedSkin.HasMaterials(currencyContainer, log))
            {
                insufficientFundsWindow?.EnableWindow(true);
                return;
            }
            selectedSkin.Purchase(currencyContainer, log);
            if (!selectedSkin.isBought) return;
            cosmeticsSaveManager?.SaveSkins();
            SavePayment();
            skinManager?.UpdateUI();
            Purchased?.Invoke();
        }
        else if (selectedShip != null)
        {
            if (selectedShip.isBought) return;
            if (!selectedShip.HasMaterials(currencyContainer, log))
            {
                insufficientFundsWindow?.EnableWindow(true);
                return;
            }
            selectedShip.Purchase(currencyContainer, log);
            if (!selectedShip.isBought) return;
            cosmeticsSaveManager?.SaveShips();
            SavePayment();
            shipManager?.UpdateUI();
            Purchased?.Invoke();
        }
    }

    // The owned flag is stored at once; the payment must be too, or a run that ends before the next
    // currency save would keep the ship and the currency both.
    private void SavePayment() => (currencyContainer?.gameManager ?? shipManager?.gameManager)?.SaveCurrency();

    public void ClosePurchasePopup() => purchasePopup?.SetActive(false);
}
