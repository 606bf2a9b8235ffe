using Voidwing.Game.Shop;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Storage;

namespace Voidwing.Game.Save;

/// <summary>
/// Stores which ships and which skins the player owns: one owned flag per list position, under two
/// identifiers. Loads write the stored flags into the shared ship and skin assets. Nothing waits:
/// the library finishes its work later on the main thread.
/// </summary>
public class CosmeticsSaveManager : Component
{
    public SaveSettingsPreset? settings;
    public string shipIdentifier = "";
    public string skinIdentifier = "";
    public ShipManager? shipManager;
    public SkinManager? skinManager;
    public ShipCollectionSaveData defaultShipData;
    public SkinCollectionSaveData defaultSkinData;

    // A load that started before a save must not write its older flags over the purchase that followed.
    private int _shipSaves;
    private int _skinSaves;

    public CosmeticsSaveManager()
    {
        defaultShipData = new ShipCollectionSaveData(0);
        defaultSkinData = new SkinCollectionSaveData(0);
    }

    /// <summary>Raised once stored ship flags have been written into the ships (not when nothing is stored).</summary>
    public event Action? ShipsLoaded;
    /// <summary>Raised once stored skin flags have been written into the skins.</summary>
    public event Action? SkinsLoaded;

    protected override void Awake()
    {
        if (settings != null) SaveLibrary.Apply(Runtime, settings);
    }

    private SaveData Library => SaveLibrary.Default(Runtime);

    public void SaveShips()
    {
        if (shipManager != null) SaveShips(shipManager.ships, shipIdentifier);
    }

    public void SaveSkins()
    {
        if (skinManager != null) SaveSkins(skinManager.skinTemplates, skinIdentifier);
    }

    /// <summary>Stores the ships' owned flags as they are at the moment of the call, in list order.</summary>
    public void SaveShips(IList<Ship> shipData, string fileName)
    {
        var record = new ShipCollectionSaveData(shipData.Count);
        for (int i = 0; i < shipData.Count; i++) record.SavedShips[i] = new ShipSaveData(i, shipData[i]?.isBought ?? false);
        _shipSaves++;
        Library.Save(fileName, record);
    }

    public void SaveSkins(IList<Skin> skinData, string fileName)
    {
        var record = new SkinCollectionSaveData(skinData.Count);
        for (int i = 0; i < skinData.Count; i++) record.SavedSkins[i] = new SkinSaveData(i, skinData[i]?.isBought ?? false);
        _skinSaves++;
        Library.Save(fileName, record);
    }

    /// <summary>
    /// Restores the ships' owned flags by list position. Nothing stored (or a damaged file, which the
    /// library sets aside and reports) leaves every ship as authored; extra stored entries are ignored.
    /// </summary>
    public void LoadShips()
    {
        if (shipManager == null) return;
        var ships = shipManager.ships;
        int saves = _shipSaves;
        string id = shipIdentifier;
        Library.Exists(id, exists =>
        {
            if (!exists || IsDestroyed) return;
            Library.Load<ShipCollectionSaveData>(id, result =>
            {
                if (!result.Found || result.Value?.SavedShips is not { } stored || IsDestroyed || saves != _shipSaves) return;
                for (int i = 0; i < stored.Length && i < ships.Count; i++)
                    if (stored[i] is { } entry && ships[i] != null) ships[i].isBought = entry.isBought;
                ShipsLoaded?.Invoke();
            });
        });
    }

    public void LoadSkins()
    {
        if (skinManager == null) return;
        var skins = skinManager.skinTemplates;
        int saves = _skinSaves;
        string id = skinIdentifier;
        Library.Exists(id, exists =>
        {
            if (!exists || IsDestroyed) return;
            Library.Load<SkinCollectionSaveData>(id, result =>
            {
                if (!result.Found || result.Value?.SavedSkins is not { } stored || IsDestroyed || saves != _skinSaves) return;
                for (int i = 0; i < stored.Length && i < skins.Count; i++)
                    if (stored[i] is { } entry && skins[i] != null) skins[i].isBought = entry.isBought;
                SkinsLoaded?.Invoke();
            });
        });
    }
}
