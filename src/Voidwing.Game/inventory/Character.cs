using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Game.Save;
using Voidwing.Game.Shop;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Inventory;

/// <summary>
/// The player's loadout in the hub: the four combat stats, the item and currency containers and one
/// equipment panel per ship. Containers and panels only report slot events; this is the one place
/// where item moves are decided (equip, use, drag and drop, transfers) and where saves are started.
/// </summary>
public class Character : Component, ISavedCharacter
{
    /// <summary>Raised by heal effects; nothing else reads it.</summary>
    public int Health;
    // Base values are set by the hub scene; modifiers come from the ship, equipment and buffs.
    public ModifiableStat Damage = new();
    public ModifiableStat Accuracy = new();
    public ModifiableStat Speed = new();
    public ModifiableStat Shield = new();

    public Component? missionTooltip;
    /// <summary>The mission-won screen; its object is shown after a won mission.</summary>
    public Component? missionOutcome;
    public SceneObject? missionOutcomeLost;
    public Inventory? Inventory;
    public Inventory? CurrencyInventory;
    /// <summary>The selected ship's panel.</summary>
    public EquipmentPanel? EquipmentPanel;
    public EquipmentPanel[] equipmentPanels = Array.Empty<EquipmentPanel>();
    /// <summary>The hub's level bar; the level systems are handed to it when the character is created.</summary>
    public LevelWindow? levelWindow;
    public LevelSystem? levelSystem;
    public LevelSystemAnimated? levelSystemAnimated;
    public SceneObject? soundObject;
    public GameStateManager? gameStateManager;
    public PlayerShipStore? playerItemManager;
    public Component? craftingWindow;
    public Component? shipManager;
    public StatPanel? statPanel;
    public ItemTooltip? itemTooltip;
    public ItemTooltip? equipmentTooltip;
    public Image? draggableItem;
    public ItemSaves? itemSaveManager;
    public BaseItemSlot? dragItemSlot;
    public ItemContainer? openItemContainer;

    public const string SavingEquipmentMessage = "Saving current equipment!";
    public const string EquipEffectName = "EquipEffect";
    public const string EquipEffectState = "EquipItemEffect";

    private bool _inventoryLoadRequested;
    private readonly HashSet<EquipmentPanel> _equipmentLoaded = new();
    private readonly Dictionary<EquipmentPanel, Action?> _equipmentWaiting = new();
    private bool _savedOnQuit;
    private IItemSoundCues? _sounds;

    public Character()
    {
        Health = 50;
    }

    /// <summary>
    /// Raised by <see cref="UpdateStatValues"/> so the stat display can show the current final
    /// values; the stat panel is refreshed directly, other read-outs subscribe here.
    /// </summary>
    public event Action<Character>? StatValuesUpdated;

    /// <summary>Raised after a usable item took effect, so the screen can say what it did.</summary>
    public event Action<UsableItem>? ItemUsed;

    /// <summary>Raised with a line for the player when an item move was refused (a locked slot).</summary>
    public event Action<string>? Notice;

    /// <summary>What the player is told when the selected ship cannot use a kind of equipment.</summary>
    public string LockedSlotMessage(EquipmentType type) =>
        $"The {SelectedShip?.shipName ?? "ship"} has no usable {EquipmentTypeNames.SlotCaption(type)} slot (see the hangar): the item stays in the hold.";

    /// <summary>A timed bonus running on a stat: what gave it, the bonus, and when (game time) it ends.</summary>
    public readonly record struct ActiveBuff(string Source, string Stat, float Amount, double EndsAt);

    private readonly List<ActiveBuff> _buffs = new();

    /// <summary>The timed bonuses still running; the ones that ran out are dropped first.</summary>
    public IReadOnlyList<ActiveBuff> ActiveBuffs
    {
        get
        {
            double now = Runtime.Time.TimeAsDouble;
            _buffs.RemoveAll(b => b.EndsAt <= now);
            return _buffs;
        }
    }

    internal void NoteBuff(string source, string stat, float amount, float seconds) =>
        _buffs.Add(new ActiveBuff(source, stat, amount, Runtime.Time.TimeAsDouble + seconds));

    /// <summary>The selected ship index from the player item store (0 without one).</summary>
    public int SelectedShipIndex => playerItemManager?.SelectedShipIndex ?? 0;

    /// <summary>The selected ship, or null without a store or ship list.</summary>
    public Ship? SelectedShip => playerItemManager?.ShipAt(SelectedShipIndex);

    protected override void Awake()
    {
        Runtime.Time.TargetFrameRate = 60;

        for (int i = 0; i < equipmentPanels.Length; i++)
        {
            var panel = equipmentPanels[i];
            if (panel == null) continue;
            panel.OnLeftClickEvent += ShowEQTooltip;
            panel.OnRightClickEvent += EquipmentPanelRightClick;
            ListenToDrags(panel, true);
        }

        int selected = SelectedShipIndex;
        if (selected >= 0 && selected < equipmentPanels.Length) EquipmentPanel = equipmentPanels[selected];

        // Only a manager of this runtime: a second runtime (a test host) must not reach into another's game flow.
        if (GameStateManager.Instance is { IsDestroyed: false } manager && ReferenceEquals(manager.Runtime, Runtime)) gameStateManager = manager;

        levelSystem = new LevelSystem { Log = Runtime.Log };
        levelWindow?.SetLevelSystem(levelSystem);
        levelSystemAnimated = new LevelSystemAnimated(levelSystem);
        levelWindow?.SetLevelSystemAnimated(levelSystemAnimated);

        statPanel?.SetStats([Damage, Accuracy, Speed, Shield]);
        UpdateStatValues();

        if (Inventory != null)
        {
            Inventory.OnLeftClickEvent += ShowTooltip;
            Inventory.OnRightClickEvent += InventoryRightClick;
            ListenToDrags(Inventory, true);
        }
    }

    protected override void Start()
    {
        LoadCurrency();
        // The item inventory is loaded once, up front, even while its page is hidden: items granted to
        // it before it is first shown must land on the stored contents, not on the starting items.
        LoadInventory();
        if (gameStateManager != null)
        {
            var state = gameStateManager.CurrentGameState;
            if (state == GameState.MissionWon || state == GameState.MissionLost)
            {
                MissionConclusion(state);
                gameStateManager.ResetStats();
            }
        }
    }

    protected override void LateUpdate()
    {
        if (!_savedOnQuit && Runtime.QuitRequested)
        {
            _savedOnQuit = true;
            SaveCurrency();
            SaveInventory();
        }
    }

    protected override void OnDestroy()
    {
        if (_savedOnQuit) return;
        SaveCurrency();
        // A hidden inventory does not save when the hub goes; changes made to it since must not be lost.
        SaveInventory();
    }

    // ------------------------------------------------------------------ stats

    /// <summary>
    /// Rebuilds the stats for a mission from the selected ship and its stored equipment;
    /// <paramref name="ready"/> runs once that equipment is in, which can be a few frames later
    /// when the ship's loadout has not been read on this hub visit yet.
    /// </summary>
    public void LoadStatsAndShip(Action? ready = null)
    {
        int selected = SelectedShipIndex;
        if (selected >= 0 && selected < equipmentPanels.Length && equipmentPanels[selected] != null)
            EquipmentPanel = equipmentPanels[selected];
        LoadEquipment(() =>
        {
            if (IsDestroyed) return;
            RebuildStats();
            ready?.Invoke();
        });
    }

    /// <summary>Drops every modifier of the four combat stats, before they are rebuilt from ship and equipment.</summary>
    public void ResetStats()
    {
        Damage.RemoveAllModifiers();
        Accuracy.RemoveAllModifiers();
        Speed.RemoveAllModifiers();
        Shield.RemoveAllModifiers();
    }

    /// <summary>Stats from scratch: reset, the selected ship, and every item of the current panel.</summary>
    public void RebuildStats()
    {
        ResetStats();
        if (SelectedShip is { } ship) LoadShipStats(ship);
        if (EquipmentPanel != null) EquipAllItems(EquipmentPanel);
        else UpdateStatValues();
    }

    // A stored loadout arrives after the screen applied whatever the panel held, as new item objects
    // whose modifiers are not on the stats yet; rebuild so the stats match the panel.
    internal void OnEquipmentLoaded()
    {
        if (!IsDestroyed) RebuildStats();
    }

    public void LoadShipStats(Ship ship)
    {
        ShipStats.Load(ship, this);
        UpdateStatValues();
    }

    public void UnloadShipStats(Ship ship)
    {
        ShipStats.Unload(ship, this);
        UpdateStatValues();
    }

    public void EquipAllItems(EquipmentPanel equipmentPanel) => ForEachOnPanel(equipmentPanel, static (item, c) => item.Equip(c));

    public void UnequipAllItems(EquipmentPanel equipmentPanel) => ForEachOnPanel(equipmentPanel, static (item, c) => item.Unequip(c));

    // Slot by slot, the display refreshed after each item as after any single change.
    private void ForEachOnPanel(EquipmentPanel equipmentPanel, Action<Item, Character> apply)
    {
        var slots = equipmentPanel.EquipmentSlots;
        for (int i = 0; i < slots.Length; i++)
        {
            var item = slots[i]?.Item;
            if (item == null) continue;
            apply(item, this);
            UpdateStatValues();
        }
    }

    /// <summary>Refreshes the stat display after any change of modifiers.</summary>
    public void UpdateStatValues()
    {
        statPanel?.UpdateStatValues();
        StatValuesUpdated?.Invoke(this);
    }

    // ------------------------------------------------------------------ mission outcome

    public void MissionConclusion(GameState gameState)
    {
        if (gameStateManager == null) return;
        if (gameStateManager.CurrentMission != null)
        {
            if (gameState == GameState.MissionLost) missionOutcomeLost?.SetActive(true);
            else if (gameState == GameState.MissionWon) missionOutcome?.SceneObject.SetActive(true);
        }
        gameStateManager.gameManager = this;
    }

    public void closeMissionResultScreen()
    {
        missionOutcome?.SceneObject.SetActive(false);
        missionOutcomeLost?.SetActive(false);
    }

    // ------------------------------------------------------------------ clicks

    public void InventoryRightClick(BaseItemSlot itemSlot)
    {
        var item = itemSlot.Item;
        if (item == null) return;
        if (item is EquippableItem equippable)
        {
            Equip(equippable);
        }
        else if (item is UsableItem usable)
        {
            usable.Use(this);
            ItemUsed?.Invoke(usable);
            if (usable.IsConsumable)
            {
                Inventory?.RemoveItem(usable);
                usable.Destroy();
            }
        }
    }

    public void EquipmentPanelRightClick(BaseItemSlot itemSlot)
    {
        if (itemSlot.Item is EquippableItem equippable) Unequip(equippable);
    }

    public void ShowTooltip(BaseItemSlot itemSlot)
    {
        if (itemSlot.Item != null) itemTooltip?.ShowTooltip(itemSlot.Item);
    }

    public void HideTooltip(BaseItemSlot itemSlot)
    {
        if (itemTooltip != null && itemTooltip.SceneObject.ActiveSelf) itemTooltip.HideTooltip();
    }

    public void ShowEQTooltip(BaseItemSlot itemSlot)
    {
        if (itemSlot.Item != null) equipmentTooltip?.ShowTooltip(itemSlot.Item);
    }

    public void HideEQTooltip(BaseItemSlot itemSlot)
    {
        if (equipmentTooltip != null && equipmentTooltip.SceneObject.ActiveSelf) equipmentTooltip.HideTooltip();
    }

    // ------------------------------------------------------------------ equip and unequip

    /// <summary>
    /// Moves an item from the inventory into its slot of the current panel; whatever that slot held
    /// goes back to the inventory (the slot the item left makes room for it).
    /// </summary>
    public void Equip(EquippableItem item)
    {
        if (Inventory == null || EquipmentPanel == null) return;
        // Only a player's move is told off: a stored loadout being put back also passes through here.
        if (EquipmentPanel.IsLocked(item.EquipmentType) && Inventory.GetItemAmount(item) > 0)
        {
            Notice?.Invoke(LockedSlotMessage(item.EquipmentType));
            return;
        }
        if (!ItemRules.Equip(Inventory, EquipmentPanel, item, out var previousItem)) return;
        if (previousItem != null)
        {
            previousItem.Unequip(this);
            UpdateStatValues();
        }
        item.Equip(this);
        UpdateStatValues();
        SaveEquipment();
    }

    /// <summary>Moves an equipped item back to the inventory; with a full inventory it stays equipped.</summary>
    public void Unequip(EquippableItem item)
    {
        if (Inventory == null || EquipmentPanel == null) return;
        if (!ItemRules.Unequip(EquipmentPanel, Inventory, item)) return;
        item.Unequip(this);
        UpdateStatValues();
        SaveEquipment();
    }

    public void UnequipSelectedItem(ItemTooltip equipmentTooltip)
    {
        if (equipmentTooltip?.selectedItem is EquippableItem item) Unequip(item);
    }

    /// <summary>Ends the slot's item (unequipping it first when it sits in an equipment slot) and empties the slot; saves nothing.</summary>
    public void DestroyItemInSlot(BaseItemSlot itemSlot)
    {
        var item = itemSlot.Item;
        if (item == null) return;
        if (itemSlot is EquipmentSlot) item.Unequip(this);
        item.Destroy();
        itemSlot.Item = null;
    }

    // ------------------------------------------------------------------ drag and drop

    // Every slot group drags the same way: the inventory, each equipment panel and an open container.
    private void ListenToDrags(IItemDragSource source, bool listen)
    {
        if (listen)
        {
            source.OnBeginDragEvent += BeginDrag;
            source.OnEndDragEvent += EndDrag;
            source.OnDragEvent += Drag;
            source.OnDropEvent += Drop;
        }
        else
        {
            source.OnBeginDragEvent -= BeginDrag;
            source.OnEndDragEvent -= EndDrag;
            source.OnDragEvent -= Drag;
            source.OnDropEvent -= Drop;
        }
    }

    public void BeginDrag(BaseItemSlot itemSlot)
    {
        var item = itemSlot.Item;
        if (item == null) return;
        dragItemSlot = itemSlot;
        statPanel?.ShowAvailableSlot(item);
        if (draggableItem != null)
        {
            draggableItem.Sprite = IconSprites.Get(Runtime, item.Icon);
            MoveDraggableToPointer();
            draggableItem.SceneObject.SetActive(true);
        }
        Sounds?.ItemGrabSound();
    }

    public void Drag(BaseItemSlot itemSlot) => MoveDraggableToPointer();

    public void EndDrag(BaseItemSlot itemSlot)
    {
        dragItemSlot = null;
        draggableItem?.SceneObject.SetActive(false);
        statPanel?.ShowAvailableSlotDisable();
        Sounds?.ItemDropSound();
    }

    /// <summary>A drag released over <paramref name="dropItemSlot"/>: merge stacks, swap, or nothing.</summary>
    public void Drop(BaseItemSlot dropItemSlot)
    {
        var dragSlot = dragItemSlot;
        if (dragSlot == null) return;
        if (dropItemSlot is EquipmentSlot { Locked: true } locked && !ReferenceEquals(dragSlot, dropItemSlot) && dragSlot.Item != null)
        {
            Notice?.Invoke(LockedSlotMessage(locked.EquipmentType));
            return;
        }
        PlayEquipEffect(dropItemSlot);
        // Letting go where the drag began is not a move; swapping a slot with itself would only
        // churn modifiers and write the equipment again.
        switch (ItemRules.Decide(dragSlot, dropItemSlot))
        {
            case ItemRules.DropMove.Stack: AddStacks(dropItemSlot); break;
            case ItemRules.DropMove.Swap: SwapItems(dropItemSlot); break;
        }
    }

    private void PlayEquipEffect(BaseItemSlot dropItemSlot)
    {
        var children = dropItemSlot.Transform.Children;
        if (children.Count == 0) return;
        var first = children[0].SceneObject;
        if (first.Name != EquipEffectName) return;
        first.GetComponent<Animator>()?.Play(EquipEffectState, 0, 0f);
        Sounds?.CategoryClick();
    }

    /// <summary>Moves as many units of the dragged stack onto the drop stack as it has room for.</summary>
    public void AddStacks(BaseItemSlot dropItemSlot)
    {
        if (dragItemSlot is { } dragSlot) ItemRules.Stack(dragSlot, dropItemSlot);
    }

    /// <summary>
    /// Throws the dragged slot's whole content away (a drop on the discard area): equipment leaves the
    /// stats first, and only the container it came from is saved again.
    /// </summary>
    public void DiscardDragged()
    {
        if (dragItemSlot is { } slot) Discard(slot, slot.Item);
    }

    /// <summary>
    /// Throws <paramref name="item"/> away from <paramref name="slot"/> as <see cref="DiscardDragged"/> does,
    /// when the slot still holds it (the player confirmed a drop a moment ago, and the slot may have
    /// changed since); false when it does not.
    /// </summary>
    public bool Discard(BaseItemSlot slot, Item? item)
    {
        if (item == null || !ReferenceEquals(slot.Item, item)) return false;
        bool equipped = slot is EquipmentSlot;
        if (equipped && item is EquippableItem equippable)
        {
            equippable.Unequip(this);
            UpdateStatValues();
        }
        slot.Item = null;
        item.Destroy();
        if (equipped) SaveEquipment();
        else SaveInventory();
        return true;
    }

    /// <summary>Exchanges the two slots' contents, moving modifiers for whichever side is an equipment slot.</summary>
    public void SwapItems(BaseItemSlot dropItemSlot)
    {
        var dragSlot = dragItemSlot;
        if (dragSlot == null) return;
        var dragItem = dragSlot.Item as EquippableItem;
        var dropItem = dropItemSlot.Item as EquippableItem;

        if (dropItemSlot is EquipmentSlot)
        {
            dragItem?.Equip(this);
            dropItem?.Unequip(this);
        }
        if (dragSlot is EquipmentSlot)
        {
            dragItem?.Unequip(this);
            dropItem?.Equip(this);
        }
        UpdateStatValues();

        ItemRules.Swap(dragSlot, dropItemSlot);

        if (dragSlot is EquipmentSlot || dropItemSlot is EquipmentSlot)
        {
            Runtime.Log.Info(SavingEquipmentMessage);
            SaveEquipment();
        }
    }

    private void MoveDraggableToPointer()
    {
        if (draggableItem == null) return;
        var rt = draggableItem.RectTransform;
        var input = Runtime.Input;
        var pointer = input.TouchCount > 0 ? input.Touches[0].Position : input.MousePosition;
        var parent = rt.ParentRect;
        var origin = parent?.Rect.Min ?? Vector2.Zero;
        var scale = parent?.PixelScale ?? Vector2.One;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(
            scale.X != 0 ? (pointer.X - origin.X) / scale.X : 0,
            scale.Y != 0 ? (pointer.Y - origin.Y) / scale.Y : 0);
    }

    private IItemSoundCues? Sounds => _sounds ??= soundObject?.GetComponent<IItemSoundCues>();

    // ------------------------------------------------------------------ world containers

    public void OpenItemContainer(ItemContainer itemContainer)
    {
        if (itemContainer == null || ReferenceEquals(openItemContainer, itemContainer)) return;
        if (openItemContainer != null) CloseItemContainer(openItemContainer);
        openItemContainer = itemContainer;
        if (Inventory != null)
        {
            Inventory.OnRightClickEvent -= InventoryRightClick;
            Inventory.OnRightClickEvent += TransferToItemContainer;
        }
        itemContainer.OnRightClickEvent += TransferToInventory;
        itemContainer.OnLeftClickEvent += ShowTooltip;
        itemContainer.OnPointerEnterEvent += ShowTooltip;
        ListenToDrags(itemContainer, true);
    }

    /// <summary>Undoes what opening did; closing a container that is not the open one changes nothing.</summary>
    public void CloseItemContainer(ItemContainer itemContainer)
    {
        if (itemContainer == null || !ReferenceEquals(openItemContainer, itemContainer)) return;
        openItemContainer = null;
        if (Inventory != null)
        {
            Inventory.OnRightClickEvent -= TransferToItemContainer;
            Inventory.OnRightClickEvent += InventoryRightClick;
        }
        itemContainer.OnRightClickEvent -= TransferToInventory;
        itemContainer.OnLeftClickEvent -= ShowTooltip;
        itemContainer.OnPointerEnterEvent -= ShowTooltip;
        ListenToDrags(itemContainer, false);
    }

    public void TransferToItemContainer(BaseItemSlot itemSlot)
    {
        var item = itemSlot.Item;
        if (item == null || Inventory == null || openItemContainer == null) return;
        ItemRules.Transfer(Inventory, openItemContainer, item);
    }

    public void TransferToInventory(BaseItemSlot itemSlot)
    {
        var item = itemSlot.Item;
        if (item == null || Inventory == null || openItemContainer == null) return;
        ItemRules.Transfer(openItemContainer, Inventory, item);
    }

    // ------------------------------------------------------------------ saves

    /// <summary>Saves the item inventory; skipped until it has been loaded, so starting items never overwrite a stored inventory.</summary>
    public void SaveInventory()
    {
        if (_inventoryLoadRequested) itemSaveManager?.SaveInventory(this);
    }

    /// <summary>
    /// Loads the item inventory, once per hub visit: afterwards the live contents are the truth, and
    /// reloading on every reopening would throw away whatever reached the inventory while it was hidden.
    /// </summary>
    public void LoadInventory()
    {
        if (itemSaveManager == null || _inventoryLoadRequested) return;
        _inventoryLoadRequested = true;
        itemSaveManager.LoadInventory(this);
    }

    // What the item saves read and write.
    ISavedContainer? ISavedCharacter.SavedInventory => Inventory;
    ISavedContainer? ISavedCharacter.SavedCurrency => CurrencyInventory;
    IReadOnlyList<ISavedSlot>? ISavedCharacter.SavedEquipment => EquipmentPanel?.EquipmentSlots;

    public void SaveEquipment() => itemSaveManager?.SaveEquipment(this);
    public void LoadEquipment() => LoadEquipment(null);

    /// <summary>
    /// Reads the current panel's stored equipment once per hub visit; afterwards the slots are the
    /// truth. Reading again would put new copies into the slots and strand whatever still holds the
    /// old ones (the open tooltip's UNEQUIP). <paramref name="loaded"/> runs once the panel is filled.
    /// </summary>
    public void LoadEquipment(Action? loaded)
    {
        var panel = EquipmentPanel;
        if (itemSaveManager == null || panel == null || _equipmentLoaded.Contains(panel))
        {
            loaded?.Invoke();
            return;
        }
        _equipmentWaiting.TryGetValue(panel, out var waiting);
        _equipmentWaiting[panel] = waiting + (loaded ?? (() => { }));
        if (waiting != null) return; // already on its way
        itemSaveManager.LoadEquipment(this, () =>
        {
            _equipmentLoaded.Add(panel);
            if (_equipmentWaiting.Remove(panel, out var done)) done?.Invoke();
        });
    }
    public void SaveCurrency() => itemSaveManager?.SaveCurrency(this);
    public void LoadCurrency() => itemSaveManager?.LoadCurrency(this);
}

/// <summary>Drives the pilot figure's animator from menu buttons and animation events.</summary>
public class CharacterAnimations : Component
{
    public SceneObject? character;
    public Animator? m_Animator;

    protected override void Start() => m_Animator = character?.GetComponent<Animator>();

    public void standStill() => m_Animator?.SetTrigger("StandStill");

    public void walk() => m_Animator?.SetTrigger("Walk");
}
