using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.AI;

/// <summary>
/// Breaks away from the target at full thrust on a randomly turned heading, drawn back toward the
/// world origin the further out the ship is, and weaves along that heading with smooth noise so it
/// is hard to hit. It flies whether or not there is a target.
/// </summary>
public class SpaceshipEvadeBehaviour : SpaceshipAIBehaviour
{
    /// <summary>Degrees.</summary>
    public float maxEvadeAngleOffset = 90f;
    public float weaveSpeed = 1f;
    public float weaveRadius = 5f;
    /// <summary>Per world unit of distance from the origin.</summary>
    public float returnToCenterFactor = 0.0005f;
    public Vector3 evadeDirection = new(0, 0, 1);
    protected VehicleWeapons? weapons;
    protected VehicleEngines? engines;

    public override bool Initialize(Vehicle? newVehicle)
    {
        if (!base.Initialize(newVehicle)) return false;
        var root = newVehicle!.SceneObject;
        weapons = root.GetComponentInChildren<VehicleWeapons>(includeInactive: true);
        engines = root.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        return weapons != null && engines != null;
    }

    public override void AddFrameObjects(List<object> into)
    {
        base.AddFrameObjects(into);
        if (engines != null) into.Add(engines);
    }

    public override void StartBehaviour()
    {
        base.StartBehaviour();
        if (behaviourState == BehaviourState.Started) UpdateEvadeDirection();
    }

    public virtual void UpdateEvadeDirection()
    {
        var target = weapons?.SelectedTarget;
        if (target == null || vehicle == null) return;
        var position = ShipTransform.Position;
        var away = -MathX.SafeNormalize(target.Position - position, ShipTransform.Forward);
        float turn = Runtime.Random.Range(-maxEvadeAngleOffset, maxEvadeAngleOffset);
        var heading = MathX.SafeNormalize(Vector3.Transform(away, MathX.AngleAxis(turn, Vector3.UnitY)), away);
        var home = -position;
        float k = Math.Clamp(home.Length() * returnToCenterFactor, 0f, 1f);
        evadeDirection = MathX.SafeNormalize(k * MathX.SafeNormalize(home) + (1 - k) * heading, heading);
    }

    public virtual Vector3 Weave(Vector3 pathDirection, float weaveSpeed, float weaveRadius)
    {
        float t = Time.Time * weaveSpeed;
        float a = (Perlin.Noise(t, 0) - 0.5f) * 2f;
        float b = (Perlin.Noise(0, t) - 0.5f) * 2f;
        var w = Vector3.Normalize(new Vector3(a, b, 1f)) * weaveRadius;
        var p = Vector3.Normalize(new Vector3(w.X, w.Y, 1f));
        return Vector3.Transform(p, MathX.FromToRotation(Vector3.UnitZ, pathDirection));
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate() || vehicle == null) return false;
        var position = ShipTransform.Position;
        engines!.SetSteeringInputs(TurnToward(position + Weave(evadeDirection, weaveSpeed, weaveRadius)));
        engines.SetMovementInputs(new Vector3(0, 0, 1));
        return true;
    }
}
