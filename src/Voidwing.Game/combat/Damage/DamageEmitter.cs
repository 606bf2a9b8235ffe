using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Combat;

/// <summary>
/// Turns a hit (a shot, a beam, an explosion) into damage for each kind of health it can harm,
/// falling off with distance. Receivers that belong to the emitter's own root are never harmed,
/// so a ship cannot shoot itself or be caught in its own blast.
/// </summary>
public class DamageEmitter : Component, IProjectileHitHandler, IDamageStatTarget, IRootTransformReceiver
{
    public List<HealthTypeDamageValue> healthTypeDamageValues = new();
    public DamageSourceType damageSourceType = DamageSourceType.Collision;
    public bool damagePerSecond;
    public float maxDamageDistance = 2000f;
    public bool causeAreaDamageOnHit;
    public DamageReceiverScanner? damageReceiverScanner;
    public Curve damageFalloffCurve = Curve.Linear(0, 1, 1, 0);
    public SceneObject? rootTransform;

    public List<HealthTypeDamageValue> HealthTypeDamageValues => healthTypeDamageValues;

    /// <summary>Restores the editing tools' defaults: the emitter's own object as root.</summary>
    public void Reset() => rootTransform = SceneObject;

    public void SetRootTransform(SceneObject? rootTransform) => this.rootTransform = rootTransform;

    // Per-second values are spread over the frame (or physics step) that applies them.
    private float StepScale => damagePerSecond ? (Time.InFixedStep ? Time.FixedDeltaTime : Time.DeltaTime) : 1f;

    public void RaycastHitDamage(RaycastHit hit) => RaycastHitDamage(hit.Point, hit.Collider);

    /// <summary>Damage for a ray or projectile hit on <paramref name="hitCollider"/> at <paramref name="hitPoint"/>.</summary>
    public void RaycastHitDamage(Vector3 hitPoint, Collider? hitCollider) =>
        RaycastHitDamage(hitPoint, hitCollider?.SceneObject);

    public void RaycastHitDamage(Vector3 hitPoint, SceneObject? hitObject)
    {
        if (causeAreaDamageOnHit)
        {
            EmitDamageFromPoint(hitPoint);
            return;
        }
        var receiver = hitObject?.GetComponent<DamageReceiver>();
        if (receiver == null || receiver.RootTransform == rootTransform) return;
        var type = receiver.HealthType;
        float distance = Vector3.Distance(Transform.Position, hitPoint);
        float scale = StepScale;
        for (int i = 0; i < healthTypeDamageValues.Count; i++)
        {
            var entry = healthTypeDamageValues[i];
            if (entry.healthType != type) continue;
            float damage = damageFalloffCurve.Evaluate(distance / maxDamageDistance) * entry.damageValue * scale;
            receiver.Damage(damage, hitPoint, damageSourceType, rootTransform);
        }
    }

    /// <summary>Area damage from <paramref name="damageEmissionPoint"/> to every receiver in the scanner's sphere.</summary>
    public void EmitDamageFromPoint(Vector3 damageEmissionPoint)
    {
        if (damageReceiverScanner == null) return;
        var receivers = damageReceiverScanner.DamageReceivers;
        float radius = damageReceiverScanner.ScannerRadius;
        float scale = StepScale;
        for (int r = 0; r < receivers.Count; r++)
        {
            var receiver = receivers[r];
            if (receiver.RootTransform == rootTransform) continue;
            var point = receiver.GetClosestPoint(damageEmissionPoint);
            float distance = Vector3.Distance(damageEmissionPoint, point);
            var type = receiver.HealthType;
            for (int i = 0; i < healthTypeDamageValues.Count; i++)
            {
                var entry = healthTypeDamageValues[i];
                if (entry.healthType != type) continue;
                float damage = damageFalloffCurve.Evaluate(distance / radius) * entry.damageValue * scale;
                receiver.Damage(damage, point, damageSourceType, rootTransform);
                break;
            }
        }
    }

    public void EmitDamage() => EmitDamageFromPoint(Transform.Position);

    void IProjectileHitHandler.OnProjectileHit(Projectile projectile, in WeaponHit hit)
    {
        // A pooled shot serves many ships: whoever fired it this time is the root to spare.
        if (projectile.SenderRoot != null) rootTransform = projectile.SenderRoot;
        RaycastHitDamage(hit.Point, hit.HitObject);
    }

    /// <summary>A player weapon's damage stat replaces the first damage value of each shot it fires.</summary>
    public void SetDamageStat(float damage)
    {
        if (healthTypeDamageValues.Count > 0) healthTypeDamageValues[0].damageValue = damage;
    }
}
