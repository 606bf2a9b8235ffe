using System.Text.Json.Serialization;

namespace Voidwing.Game.Save;

/// <summary>One owned flag per skin, in list order.</summary>
public sealed class SkinCollectionSaveData
{
    public SkinSaveData?[] SavedSkins;

    public SkinCollectionSaveData(int numSkins)
    {
        SavedSkins = new SkinSaveData?[Math.Max(0, numSkins)];
    }

    [JsonConstructor]
    private SkinCollectionSaveData() : this(0) { }
}
