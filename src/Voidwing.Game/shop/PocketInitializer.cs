using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Shop;

/// <summary>Starts the advert network and store once, from the first scene that holds one of these.</summary>
public class PocketInitializer : Component
{
    protected override void Awake()
    {
        var services = Runtime.MobileServices;
        if (!services.IsInitialized) services.Initialize();
    }
}
