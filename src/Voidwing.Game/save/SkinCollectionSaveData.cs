namespace Voidwing.Game.Save;

/// <summary>One owned flag per skin, in list order.</summary>
public sealed class SkinCollectionSaveData
{
    public SkinSaveData?[] SavedSkins;

    public SkinCollectionSaveData(int numSkins)
    {
        SavedSkins = new SkinSaveData?[Math.Max(0, numSkins)];
    }

    /// <summary>For the reader of stored files, which then sets every field.</summary>
    public SkinCollectionSaveData() : this(0) { }
}
