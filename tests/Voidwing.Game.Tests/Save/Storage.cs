using Voidwing.Platform;
using Voidwing.Platform.Storage;

namespace Voidwing.Game.Tests.Save;

internal static class Storage
{
    /// <summary>Lets the background file work finish and runs the frame that delivers its completions.</summary>
    public static void Settle(this Runtime runtime, SaveData? library = null)
    {
        (library ?? runtime.SaveData).Flush();
        runtime.Step(1f / 60f);
    }
}
