namespace Voidwing.Game.Save;

/// <summary>The owned flag of the skin at position <see cref="skinID"/> of the skin list.</summary>
public sealed class SkinSaveData
{
    public int skinID;
    public bool isBought;

    public SkinSaveData(int savedSkin, bool savedIsBought)
    {
        skinID = savedSkin;
        isBought = savedIsBought;
    }

    /// <summary>For the reader of stored files, which then sets every field.</summary>
    public SkinSaveData() : this(0, false) { }
}
