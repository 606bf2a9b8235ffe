using System.Numerics;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Spawning;

namespace Voidwing.Game.Combat;

/// <summary>
/// The enemy spawner of wave groups: puts a randomly drawn pilot into a randomly drawn ship and
/// lets the ship warp in from far behind the spawn point, held still by physics until it arrives.
/// </summary>
public class PilotedVehicleSpawner : Spawner
{
    public List<Template> pilotPrefabs = new();
    public List<Template> vehiclePrefabs = new();
    public bool warpIn = true;
    public Curve warpPositionCurve = Curve.EaseInOut(0, 0, 1, 1);
    public float warpTime = 0.5f;
    public float warpDistance = 1000f;
    public AudioSource? warpAudio;
    public float warpAudioDelay = 0.15f;
    public bool animating;
    public float warpStartTime;
    public Pilot? pilot;
    public Vehicle? vehicle;

    private Action? _playWarpAudio;

    public override bool Destroyed => pilot != null && pilot.IsDead;

    public override void Spawn()
    {
        base.Spawn();
        if (pilotPrefabs.Count == 0 || vehiclePrefabs.Count == 0)
        {
            Runtime.Log.Warning($"{SceneObject.Name} has no pilot or ship templates to spawn.");
            return;
        }
        var rotation = Transform.Rotation;
        var position = Transform.Position;
        if (warpIn)
        {
            position -= Transform.Forward * warpDistance;
            StartAnimation();
        }
        // A dead pilot stays active (nothing else switches it off), so the pool would never see it
        // free and every respawn would add another one; hand it back before drawing a new pilot.
        if (usePoolManager && pilot != null && pilot.IsDead && !pilot.IsDestroyed)
        {
            pilot.ExitVehicle();
            pilot.SceneObject.SetActive(false);
        }
        var rng = Runtime.Random;
        var pilotTemplate = pilotPrefabs[rng.Range(0, pilotPrefabs.Count)];
        var vehicleTemplate = vehiclePrefabs[rng.Range(0, vehiclePrefabs.Count)];
        pilot = CreateInstance(pilotTemplate, position, rotation).GetComponent<Pilot>();
        vehicle = CreateInstance(vehicleTemplate, position, rotation).GetComponent<Vehicle>();
        if (pilot == null || vehicle == null)
        {
            Runtime.Log.Warning($"{SceneObject.Name}: template '{(pilot == null ? pilotTemplate.Name : vehicleTemplate.Name)}' lacks its {(pilot == null ? "Pilot" : "Vehicle")}.");
            animating = false;
            return;
        }
        pilot.Revive();
        vehicle.Restore();
        if (warpIn && vehicle.Body != null) vehicle.Body.IsKinematic = true;
        pilot.EnterVehicle(vehicle);
    }

    public virtual void StartAnimation()
    {
        animating = true;
        if (!warpIn) return;
        warpStartTime = Time.Time;
        if (warpAudio != null) Invoke(_playWarpAudio ??= PlayWarpAudio, warpAudioDelay);
    }

    private void PlayWarpAudio() => warpAudio?.Play();

    protected override void Update()
    {
        if (animating) UpdateAnimation();
    }

    public virtual void UpdateAnimation()
    {
        if (vehicle == null)
        {
            animating = false;
            return;
        }
        var end = Transform.Position;
        float t = warpTime > 0 ? (Time.Time - warpStartTime) / warpTime : 1f;
        if (t >= 1)
        {
            vehicle.Transform.Position = end;
            if (vehicle.Body != null) vehicle.Body.IsKinematic = false;
            animating = false;
            return;
        }
        float a = warpPositionCurve.Evaluate(t);
        var start = end - Transform.Forward * warpDistance;
        vehicle.Transform.Position = a * end + (1 - a) * start;
    }
}
