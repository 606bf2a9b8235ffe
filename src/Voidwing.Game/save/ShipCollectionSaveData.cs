namespace Voidwing.Game.Save;

/// <summary>One owned flag per ship of the ship list, in list order.</summary>
public sealed class ShipCollectionSaveData
{
    public ShipSaveData?[] SavedShips;

    public ShipCollectionSaveData(int numShips)
    {
        SavedShips = new ShipSaveData?[Math.Max(0, numShips)];
    }

    /// <summary>For the reader of stored files, which then sets every field.</summary>
    public ShipCollectionSaveData() : this(0) { }
}
