using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;

namespace Voidwing.Game.Combat;

public enum ShipLanderState
{
    Landed = 0,
    Launched = 1,
    Landing = 2,
    Launching = 3,
}

/// <summary>Lands a ship on the ground below it and launches it again, as a timed curve-driven move.</summary>
public class ShipLander : Component
{
    public ShipLanderState currentState = ShipLanderState.Landed;
    public float currentStateStartTime;
    public int groundMask = LayerMask.All;
    public float launchHeight = 20f;
    public Curve launchCurve = Curve.EaseInOut(0, 0, 1, 1);
    public float launchTime = 3f;
    public float landedHeight = 2.5f;
    public float minCanLandHeight = 20f;
    public Curve landCurve = Curve.EaseInOut(0, 0, 1, 1);
    public float landTime = 3f;
    public event Action? onShipLaunched;
    public event Action? onShipLaunching;
    public event Action? onShipLanded;
    public event Action? onShipLanding;
    public Vector3 startPos, endPos;
    public Quaternion startRot = Quaternion.Identity, endRot = Quaternion.Identity;
    /// <summary>
    /// A moving deck (a carrier) to land on and launch from: while set, the animation's end points are
    /// kept in its frame and a landed ship rides along with it, so a carrier under way neither leaves
    /// a launching fighter hanging in space nor flies out from under a landed one. Empty for still ground.
    /// </summary>
    public Transform? platform;

    public ShipLanderState CurrentState => currentState;

    private IVehicleBody? Body => SceneObject.GetComponentInParent<Vehicle>()?.Body ?? SceneObject.GetComponent<IVehicleBody>();

    protected override void Start()
    {
        if (currentState == ShipLanderState.Landed) onShipLanded?.Invoke();
        else if (currentState == ShipLanderState.Launched) onShipLaunched?.Invoke();
    }

    private bool GroundBelow(out RaycastHit hit) =>
        Runtime.Physics.Raycast(Transform.Position, -Vector3.UnitY, out hit, minCanLandHeight, groundMask, QueryTriggerInteraction.Ignore);

    public bool CheckCanLand() => currentState != ShipLanderState.Landed && GroundBelow(out _);

    public void Land()
    {
        if (currentState != ShipLanderState.Launched) return;
        if (!GroundBelow(out var hit)) return;
        SetKinematic(true);
        startPos = Transform.Position;
        startRot = Transform.Rotation;
        endPos = hit.Point + hit.Normal * landedHeight;
        var flat = MathX.ProjectOnPlane(Transform.Forward, Vector3.UnitY);
        endRot = MathX.LookRotation(MathX.SafeNormalize(flat, MathX.Forward), hit.Normal);
        ToPlatformFrame();
        Enter(ShipLanderState.Landing);
        onShipLanding?.Invoke();
    }

    public void Launch()
    {
        if (currentState != ShipLanderState.Landed) return;
        SetKinematic(true);
        startPos = Transform.Position;
        startRot = Transform.Rotation;
        endPos = startPos + Vector3.UnitY * (launchHeight - landedHeight);
        endRot = startRot;
        ToPlatformFrame();
        Enter(ShipLanderState.Launching);
        onShipLaunching?.Invoke();
    }

    // With a platform the end points are held in its frame from here on.
    private void ToPlatformFrame()
    {
        if (platform == null) return;
        var inverse = Quaternion.Inverse(platform.Rotation);
        startPos = platform.InverseTransformPoint(startPos);
        endPos = platform.InverseTransformPoint(endPos);
        startRot = inverse * startRot;
        endRot = inverse * endRot;
    }

    private Vector3 World(Vector3 p) => platform != null ? platform.TransformPoint(p) : p;
    private Quaternion World(Quaternion r) => platform != null ? platform.Rotation * r : r;

    /// <summary>Puts a ship that is already landed on <paramref name="deck"/> at <paramref name="pose"/> (world), riding along with it.</summary>
    public void SetLanded(Transform? deck, Vector3 position, Quaternion rotation)
    {
        platform = deck;
        SetKinematic(true);
        Transform.SetPositionAndRotation(position, rotation);
        startPos = endPos = position;
        startRot = endRot = rotation;
        ToPlatformFrame();
        Enter(ShipLanderState.Landed);
    }

    protected override void FixedUpdate()
    {
        if (currentState == ShipLanderState.Landed && platform != null)
        {
            Transform.SetPositionAndRotation(World(endPos), World(endRot));
            return;
        }
        if (currentState != ShipLanderState.Landing && currentState != ShipLanderState.Launching) return;
        bool landing = currentState == ShipLanderState.Landing;
        float duration = landing ? landTime : launchTime;
        float t = duration > 0 ? (Time.Time - currentStateStartTime) / duration : 1f;
        bool done = t >= 1;
        if (done) t = 1;
        float a = (landing ? landCurve : launchCurve).Evaluate(t);
        Transform.SetPositionAndRotation(World(a * endPos + (1 - a) * startPos), World(Quaternion.Slerp(startRot, endRot, a)));
        if (!done) return;
        if (landing)
        {
            Enter(ShipLanderState.Landed);
            onShipLanded?.Invoke();
        }
        else
        {
            SetKinematic(false);
            Enter(ShipLanderState.Launched);
            onShipLaunched?.Invoke();
        }
    }

    private void Enter(ShipLanderState state)
    {
        currentState = state;
        currentStateStartTime = Time.Time;
    }

    private void SetKinematic(bool kinematic)
    {
        var body = Body;
        if (body != null) body.IsKinematic = kinematic;
    }
}
