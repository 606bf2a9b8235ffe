using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Health;

/// <summary>
/// Turns the physics collisions of a ship into damage to one of its health values (the hull, by
/// default). Put it on the object with the ship's rigid body: that object hears the collisions of
/// every collider moving with the body. Only the first touch of a collision deals damage; resting or
/// scraping contact afterwards does not wear the hull down step after step.
/// </summary>
public class CollisionDamage : Component, ICollisionListener
{
    /// <summary>The health that takes the damage; when unset, the ship's health of <see cref="healthType"/>.</summary>
    public Damageable? damageable;
    public HealthType healthType = HealthType.Hull;

    private Vehicle? _vehicle;

    protected override void Awake() => _vehicle = SceneObject.GetComponentInParent<Vehicle>();

    /// <summary>The health this component damages now, or none.</summary>
    public Damageable? Target
    {
        get
        {
            if (damageable != null && !damageable.IsDestroyed) return damageable;
            var found = _vehicle?.Health?.Get(healthType);
            if (found != null) return found;
            // A ship without a health registry: a health of the right type on this object.
            var own = SceneObject.GetComponent<Damageable>();
            return own != null && own.HealthType == healthType ? own : null;
        }
    }

    public void OnCollisionEnter(Collision collision) => Target?.OnCollision(collision);
}
