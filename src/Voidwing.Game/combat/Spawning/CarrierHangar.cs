using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Pooling;

namespace Voidwing.Game.Combat;

/// <summary>
/// A carrier's hangar: each launch pad on its deck holds one fighter at a time. A fighter appears on
/// its pad, lifts off through its <see cref="ShipLander"/> and joins the fight; a badly damaged one
/// flies home, lands on its pad, is repaired and launches again. A pad whose fighter was shot down
/// gets a new one after the launch interval, while the reserve lasts. The fighters on deck go
/// down with the carrier.
/// </summary>
public sealed class CarrierHangar : Component
{
    public Template? fighterPrefab;
    public Template? pilotPrefab;
    public readonly List<Transform> launchPads = new();
    /// <summary>Seconds from the carrier's arrival to its first launch.</summary>
    public float firstLaunchDelay = 3f;
    /// <summary>Seconds before a pad whose fighter was lost launches the next.</summary>
    public float launchInterval = 12f;
    /// <summary>Fighters the hangar can put in the air over the whole fight, beyond those repaired.</summary>
    public int fighterReserve = 10;
    public float launchHeight = 18f;
    public float landedHeight = 6f;
    public float launchTime = 1.6f;
    public float landTime = 2.2f;
    /// <summary>Seconds a landed fighter spends on deck being repaired.</summary>
    public float repairTime = 5f;
    /// <summary>Below this share of its hull a fighter breaks off and flies home.</summary>
    public float recoverHullFraction = 0.35f;

    public sealed class Bay
    {
        public Transform pad = null!;
        public Pilot? pilot;
        public Vehicle? ship;
        public ShipLander? lander;
        public float readyAt;
    }

    private readonly List<Bay> _bays = new();
    private Vehicle? _carrier;
    private int _launched;
    private bool _armed;
    private readonly Action _onCarrierDestroyed;
    private readonly Action _onCarrierRestored;

    public CarrierHangar()
    {
        _onCarrierDestroyed = OnCarrierDestroyed;
        _onCarrierRestored = Rearm;
    }

    public IReadOnlyList<Bay> Bays => _bays;
    /// <summary>Fighters launched so far (relaunches after repair not counted).</summary>
    public int Launched => _launched;

    protected override void Awake()
    {
        _carrier = GetComponent<Vehicle>();
        for (int i = 0; i < launchPads.Count; i++) _bays.Add(new Bay { pad = launchPads[i] });
        if (_carrier == null) return;
        _carrier.OnDestroyed += _onCarrierDestroyed;
        _carrier.OnRestored += _onCarrierRestored;
    }

    protected override void OnDestroy()
    {
        if (_carrier == null) return;
        _carrier.OnDestroyed -= _onCarrierDestroyed;
        _carrier.OnRestored -= _onCarrierRestored;
    }

    protected override void OnEnable() => Rearm();

    // A carrier coming (back) into the fight starts with a full reserve and the first launch delay.
    private void Rearm()
    {
        _launched = 0;
        _armed = false;
    }

    protected override void Update()
    {
        if (_carrier == null || _carrier.Destroyed || _carrier.Occupant == null || fighterPrefab == null) return;
        float now = Time.Time;
        if (!_armed)
        {
            _armed = true;
            for (int i = 0; i < _bays.Count; i++) _bays[i].readyAt = now + firstLaunchDelay + i * 0.8f;
        }
        for (int i = 0; i < _bays.Count; i++)
        {
            var bay = _bays[i];
            if (bay.ship != null && (bay.ship.Destroyed || bay.pilot == null || bay.pilot.IsDead || bay.pilot.Vehicle != bay.ship))
            {
                // Shot down (or taken over): the pad is free again after the interval.
                bay.ship = null;
                bay.lander = null;
                bay.readyAt = now + launchInterval;
            }
            if (bay.ship == null)
            {
                if (now >= bay.readyAt && _launched < fighterReserve) Spawn(bay);
                continue;
            }
            if (bay.lander is { CurrentState: ShipLanderState.Landed } lander && now >= bay.readyAt)
            {
                bay.ship.Health?.RestoreAll();
                lander.Launch();
            }
        }
    }

    private void Spawn(Bay bay)
    {
        var pose = LandedPose(bay);
        var ship = ObjectPool.For(Runtime).Get(fighterPrefab!, pose.Position, pose.Rotation).GetComponent<Vehicle>();
        if (ship == null) return;
        bay.pilot ??= pilotPrefab?.Instantiate(SceneObject.Scene, Vector3.Zero, Quaternion.Identity).GetComponent<Pilot>();
        if (bay.pilot == null) return;
        ship.Restore();
        var lander = ship.GetComponent<ShipLander>() ?? ship.SceneObject.AddComponent<ShipLander>();
        lander.launchHeight = launchHeight;
        lander.landedHeight = landedHeight;
        lander.launchTime = launchTime;
        lander.landTime = landTime;
        lander.minCanLandHeight = launchHeight + 10f;
        lander.groundMask = 1 << Ships.CapitalShips.DeckLayer;
        lander.SetLanded(Transform, pose.Position, pose.Rotation);
        bay.pilot.Revive();
        bay.pilot.EnterVehicle(ship);
        var home = bay.pilot.GetComponent<ReturnToHangarBehaviour>();
        if (home != null) home.SetHome(this, bay.pad, lander);
        bay.ship = ship;
        bay.lander = lander;
        bay.readyAt = Time.Time + 0.4f;
        _launched++;
    }

    private (Vector3 Position, Quaternion Rotation) LandedPose(Bay bay) =>
        (bay.pad.Position + Transform.Up * landedHeight, Transform.Rotation);

    /// <summary>Called by a returning fighter over its pad: it comes down and is repaired before its next launch.</summary>
    public void Recover(ShipLander lander)
    {
        if (lander.CurrentState != ShipLanderState.Launched) return;
        lander.platform = Transform;
        lander.Land();
        if (lander.CurrentState != ShipLanderState.Landing) return;
        for (int i = 0; i < _bays.Count; i++)
        {
            if (_bays[i].lander != lander) continue;
            // Down onto its own pad, nose along the deck, wherever over the deck it began.
            lander.endPos = Transform.InverseTransformPoint(LandedPose(_bays[i]).Position);
            lander.endRot = Quaternion.Identity;
            _bays[i].readyAt = Time.Time + landTime + repairTime;
        }
    }

    private void OnCarrierDestroyed()
    {
        for (int i = 0; i < _bays.Count; i++)
        {
            var bay = _bays[i];
            if (bay.ship == null || bay.lander == null) continue;
            if (bay.lander.CurrentState != ShipLanderState.Launched) bay.ship.DestroyVehicle();
        }
    }
}
