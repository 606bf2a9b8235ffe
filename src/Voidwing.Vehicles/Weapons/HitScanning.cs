using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Weapons;

/// <summary>Where a ray or sphere sweep hit something.</summary>
public readonly record struct WeaponHit(Vector3 Point, Vector3 Normal, float Distance, SceneObject HitObject, object? Collider = null);

/// <summary>
/// The sweep that projectiles use to find what they hit between two physics steps. Hits on objects
/// whose root is <paramref name="ignoreRoot"/> (the shooter's own ship) are skipped.
/// </summary>
public interface IHitScanner
{
    /// <summary>The nearest hit of a ray (radius 0) or sphere sweep, up to <paramref name="maxDistance"/>.</summary>
    bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, SceneObject? ignoreRoot, out WeaponHit hit);
}

/// <summary>The hit scanner of each runtime; set by whoever provides collision (the physics world or a test).</summary>
public static class HitScanning
{
    private sealed class Holder
    {
        public IHitScanner? Scanner;
    }

    public static IHitScanner? GetScanner(Runtime runtime) =>
        RuntimeService<Holder>.TryGet(runtime, out var h) ? h!.Scanner : null;

    public static void SetScanner(Runtime runtime, IHitScanner? scanner) =>
        RuntimeService<Holder>.Get(runtime, _ => new Holder()).Scanner = scanner;
}
