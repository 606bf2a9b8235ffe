using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Health;

namespace Voidwing.Game.Combat;

public delegate void OnDamageReceiverDamagedEventHandler(float damage, Vector3 hitPoint, DamageSourceType damageSourceType, SceneObject? damageSourceRootTransform);
public delegate void OnDamageReceiverHealedEventHandler(float healing, Vector3 hitPoint, SceneObject? damageSourceRootTransform);
public delegate void OnDamageReceiverActivatedEventHandler();
public delegate void OnDamageReceiverDeactivatedEventHandler();

/// <summary>
/// Sits on the colliders of something that can be harmed (a hull, a shield bubble) and passes
/// damage, healing and collisions on to the health component it serves. When that health is
/// destroyed the colliders switch off, so shots pass through to whatever lies beneath (the hull
/// under a collapsed shield).
/// </summary>
public class DamageReceiver : Component, ICollisionListener
{
    public List<Collider> colliders = new();
    public Damageable? damageable;
    public SceneObject? rootTransform;
    public event OnDamageReceiverDamagedEventHandler? onDamaged;
    public event OnDamageReceiverHealedEventHandler? onHealed;
    public event Action<Collision>? onCollision;
    public event OnDamageReceiverActivatedEventHandler? onActivated;
    public event OnDamageReceiverDeactivatedEventHandler? onDeactivated;

    // The connected health's handlers, kept so they can be removed again.
    private Damageable? _connected;
    private OnDamageReceiverDamagedEventHandler? _damageHandler;
    private OnDamageReceiverHealedEventHandler? _healHandler;
    private Action<Collision>? _collisionHandler;

    public SceneObject? RootTransform => rootTransform;
    public HealthType? HealthType => damageable?.HealthType;
    public List<Collider> Colliders => colliders;

    protected override void Awake()
    {
        colliders.Clear();
        SceneObject.GetComponents(colliders);
        // The body a collider moves with is the ship it belongs to, whatever the scene said.
        // (The physics world attaches colliders when they are enabled, after this; the body is the nearest one up the tree.)
        if (colliders.Count > 0 && (colliders[0].AttachedRigidBody ?? SceneObject.GetComponentInParent<RigidBody>()) is { } body)
            rootTransform = body.SceneObject;
        rootTransform ??= Transform.Root.SceneObject;
        if (damageable != null) SetDamageable(damageable);
    }

    protected override void OnDestroy() => SetDamageable(null);

    /// <summary>Restores the editing tools' defaults: the topmost ancestor as root.</summary>
    public void Reset() => rootTransform = Transform.Root.SceneObject;

    public virtual void SetDamageable(Damageable? newDamageable)
    {
        if (_connected != null)
        {
            onDamaged -= _damageHandler;
            onHealed -= _healHandler;
            onCollision -= _collisionHandler;
            _connected.OnDestroyed -= SwitchOff;
            _connected.OnRestored -= SwitchOn;
            _connected = null;
            _damageHandler = null;
            _healHandler = null;
            _collisionHandler = null;
        }
        damageable = newDamageable;
        if (newDamageable == null) return;
        _connected = newDamageable;
        _damageHandler = newDamageable.Damage;
        _healHandler = newDamageable.Heal;
        _collisionHandler = ForwardCollision;
        onDamaged += _damageHandler;
        onHealed += _healHandler;
        onCollision += _collisionHandler;
        newDamageable.OnDestroyed += SwitchOff;
        newDamageable.OnRestored += SwitchOn;
    }

    private void SwitchOff() => SetActivation(false);
    private void SwitchOn() => SetActivation(true);

    private void ForwardCollision(Collision collision) => _connected?.OnCollision(collision);

    void ICollisionListener.OnCollisionEnter(Collision collision) => OnCollision(collision);

    /// <summary>Raises <see cref="onCollision"/> once when the collision touched one of this receiver's colliders.</summary>
    public virtual void OnCollision(Collision collision)
    {
        // Reports reach the body's object for every collider of the ship; only our own count, and a
        // report without contact points touched nothing.
        if (collision.ContactCount == 0) return;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (collision.ThisCollider != colliders[i]) continue;
            onCollision?.Invoke(collision);
            return;
        }
    }

    public virtual void Damage(float damage, Vector3 hitPoint, DamageSourceType damageSourceType, SceneObject? damageSourceRootTransform) =>
        onDamaged?.Invoke(damage, hitPoint, damageSourceType, damageSourceRootTransform);

    public virtual void Heal(float healing, Vector3 hitPoint, SceneObject? damageSourceRootTransform) =>
        onHealed?.Invoke(healing, hitPoint, damageSourceRootTransform);

    public virtual void SetActivation(bool activated)
    {
        for (int i = 0; i < colliders.Count; i++) colliders[i].Enabled = activated;
        if (activated) onActivated?.Invoke();
        else onDeactivated?.Invoke();
    }

    public virtual Vector3 GetClosestPoint(Vector3 position)
    {
        if (colliders.Count == 0) return Transform.Position;
        var best = colliders[0].ClosestPoint(position);
        float bestDist = Vector3.DistanceSquared(best, position);
        for (int i = 1; i < colliders.Count; i++)
        {
            var p = colliders[i].ClosestPoint(position);
            float d = Vector3.DistanceSquared(p, position);
            if (d < bestDist)
            {
                best = p;
                bestDist = d;
            }
        }
        return best;
    }
}
