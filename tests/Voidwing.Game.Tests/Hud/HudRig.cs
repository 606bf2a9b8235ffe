using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform;
using Voidwing.Vehicles.Cameras;
using Voidwing.Game.Hud;

namespace Voidwing.Game.Tests.Hud;

/// <summary>The player's fighter at the origin with its camera and flight HUD, as the flight scenes set it up.</summary>
internal static class HudRig
{
    /// <summary>
    /// Makes the player's ship, camera and HUD and seats the player. <paramref name="addToHud"/> adds
    /// more to the HUD before the player takes the seat, as the scenes do.
    /// </summary>
    public static (Fighters.Ship Player, VehicleCamera Rig, HUDManager Hud) PlayerWithHud(Runtime rt, Action<HUDManager>? addToHud = null)
    {
        var player = Fighters.Create(rt, "Player", Vector3.Zero, Fighters.Blue);
        PlayerControls.EnsureViewTargets(player.Vehicle);
        var rig = PlayerControls.CreateCamera(rt.Scenes.Active, player.Vehicle);
        var hud = PlayerControls.AddHud(player.Vehicle);
        addToHud?.Invoke(hud);
        player.Pilot.isPlayer = true;
        player.Pilot.EnterVehicle(player.Vehicle);
        return (player, rig, hud);
    }
}
