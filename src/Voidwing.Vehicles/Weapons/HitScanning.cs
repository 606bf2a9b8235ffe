using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// Where a ray or sphere sweep hit something: <see cref="Point"/> lies on the surface that was hit,
/// <see cref="Distance"/> is how far along the cast the ray or the sphere's centre travelled before the touch.
/// </summary>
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

/// <summary>
/// The hit scanner of each runtime: the runtime's physics world (<see cref="PhysicsHitScanner"/>)
/// unless another one is set (a test's, or a game mode with its own collision).
/// </summary>
public static class HitScanning
{
    internal sealed class Holder(Runtime runtime)
    {
        public IHitScanner? Scanner;
        public readonly PhysicsHitScanner Physics = new(runtime.Physics);
        public IHitScanner Current => Scanner ?? Physics;
    }

    private static readonly Func<Runtime, Holder> NewHolder = static r => new Holder(r);

    /// <summary>The scanner set for <paramref name="runtime"/>, else its physics scanner.</summary>
    public static IHitScanner GetScanner(Runtime runtime) => HolderOf(runtime).Current;

    /// <summary>The runtime's scanner choice, for a shot to keep at hand: it looks it up every step.</summary>
    internal static Holder HolderOf(Runtime runtime) => RuntimeService<Holder>.Get(runtime, NewHolder);

    /// <summary>The physics scanner of <paramref name="runtime"/>, to choose its layers and whether it stops at triggers.</summary>
    public static PhysicsHitScanner GetPhysicsScanner(Runtime runtime) => HolderOf(runtime).Physics;

    /// <summary>Replaces the scanner of <paramref name="runtime"/>; null goes back to the physics scanner.</summary>
    public static void SetScanner(Runtime runtime, IHitScanner? scanner) => HolderOf(runtime).Scanner = scanner;
}
