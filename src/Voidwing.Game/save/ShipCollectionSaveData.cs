using System.Text.Json.Serialization;

namespace Voidwing.Game.Save;

/// <summary>One owned flag per ship of the ship list, in list order.</summary>
public sealed class ShipCollectionSaveData
{
    public ShipSaveData?[] SavedShips;

    public ShipCollectionSaveData(int numShips)
    {
        SavedShips = new ShipSaveData?[Math.Max(0, numShips)];
    }

    [JsonConstructor]
    private ShipCollectionSaveData() : this(0) { }
}
