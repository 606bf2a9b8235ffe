using System.Text.Json.Serialization;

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

    [JsonConstructor]
    private ShipSaveData() : this(0, false) { }
}
