namespace Voidwing.Game.Save;

/// <summary>The owned flag of the ship at position <see cref="shipID"/> of the ship list.</summary>
public sealed class ShipSaveData
{
    public int shipID;
    public bool isBought;

    public ShipSaveData(int savedShip, bool savedIsBought)
    {
        shipID = savedShip;
        isBought = savedIsBought;
    }

    /// <summary>For the reader of stored files, which then sets every field.</summary>
    public ShipSaveData() : this(0, false) { }
}
