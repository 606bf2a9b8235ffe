using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Combat;

/// <summary>
/// A gimbal that keeps an aim point on the first solid surface along its aim ray (its own ship
/// excluded), so weapons converge where the player is looking; the view object can follow the
/// gimbal without inheriting its rotation.
/// </summary>
public class TargetingGimbal : Gimbal
{
    public bool unparentAndFollowPosition = true;
    public SceneObject? followTarget;
    public SceneObject? viewGimbalObject;
    public SceneObject? aimTarget;
    public SceneObject? aimRaycastOrigin;
    public float aimRaycastDistance = 5000f;
    public bool preventSelfCollision = true;
    public SceneObject? selfRootTransform;

    private readonly List<RaycastHit> _hits = new();

    public void Reset()
    {
        followTarget = SceneObject;
        selfRootTransform = SceneObject;
    }

    protected override void Start()
    {
        if (unparentAndFollowPosition && viewGimbalObject != null) viewGimbalObject.Transform.SetParent(null, true);
    }

    protected override void Update()
    {
        base.Update();
        UpdateAimTarget();
    }

    /// <summary>Moves the aim point to the first solid hit along the aim ray, or to the ray's end.</summary>
    public void UpdateAimTarget()
    {
        if (aimTarget == null || aimRaycastOrigin == null) return;
        var origin = aimRaycastOrigin.Transform;
        Runtime.Physics.RaycastAll(origin.Position, origin.Forward, aimRaycastDistance, LayerMask.All, _hits, QueryTriggerInteraction.Collide);
        // Forward is local -Z, so the aim point sits at a negative local z.
        float localZ = -aimRaycastDistance;
        for (int i = 0; i < _hits.Count; i++)
        {
            var h = _hits[i];
            if (h.Collider.IsTrigger) continue;
            if (preventSelfCollision)
            {
                var receiver = h.Collider.SceneObject.GetComponent<DamageReceiver>();
                if (receiver != null && receiver.RootTransform == selfRootTransform) continue;
            }
            aimTarget.Transform.Position = h.Point;
            localZ = aimTarget.Transform.LocalPosition.Z;
            break;
        }
        _hits.Clear();
        // The aim point stays on its parent's forward axis.
        aimTarget.Transform.LocalPosition = new Vector3(0, 0, localZ);
    }

    protected override void LateUpdate()
    {
        if (unparentAndFollowPosition && viewGimbalObject != null && followTarget != null)
            viewGimbalObject.Transform.SetPositionAndRotation(followTarget.Transform.Position, Quaternion.Identity);
    }
}
