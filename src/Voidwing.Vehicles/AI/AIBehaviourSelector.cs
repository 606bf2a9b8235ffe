using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.AI;

/// <summary>
/// The brain of an AI pilot: each frame it asks its behaviours in list order and gives control to
/// the first that acts. When that is a different behaviour from last time, it is started and all
/// others are stopped. It takes its vehicle from the pilot on the same object.
/// </summary>
public class AIBehaviourSelector : Component
{
    public readonly List<AIBehaviour> behaviours = new();

    private Pilot? _pilot;

    public AIBehaviour? CurrentBehaviour { get; private set; }
    public Vehicle? Vehicle { get; private set; }

    protected override void Awake()
    {
        if (behaviours.Count == 0) SceneObject.GetComponentsInChildren(behaviours, includeInactive: true);
        _pilot = SceneObject.GetComponent<Pilot>();
        if (_pilot != null)
        {
            _pilot.OnEnteredVehicle += SetVehicle;
            _pilot.OnExitedVehicle += OnPilotExited;
            if (_pilot.Vehicle != null) SetVehicle(_pilot.Vehicle);
        }
    }

    protected override void OnDestroy()
    {
        if (_pilot == null) return;
        _pilot.OnEnteredVehicle -= SetVehicle;
        _pilot.OnExitedVehicle -= OnPilotExited;
    }

    private void OnPilotExited(Vehicle v)
    {
        if (Vehicle == v) SetVehicle(null);
    }

    /// <summary>Hands <paramref name="vehicle"/> to every behaviour; the next update picks one afresh.</summary>
    public void SetVehicle(Vehicle? vehicle)
    {
        Vehicle = vehicle;
        for (int i = 0; i < behaviours.Count; i++)
        {
            behaviours[i].StopBehaviour();
            behaviours[i].SetVehicle(vehicle);
        }
        CurrentBehaviour = null;
    }

    protected override void Update()
    {
        if (Vehicle == null || Vehicle.Destroyed || (_pilot != null && _pilot.IsDead)) return;
        SelectAndUpdate();
    }

    /// <summary>One selection pass: returns the behaviour that acted, or none.</summary>
    public AIBehaviour? SelectAndUpdate()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.BehaviourUpdate()) continue;
            if (b != CurrentBehaviour)
            {
                CurrentBehaviour = b;
                b.StartBehaviour();
                for (int j = 0; j < behaviours.Count; j++)
                    if (j != i) behaviours[j].StopBehaviour();
            }
            return b;
        }
        return null;
    }
}
