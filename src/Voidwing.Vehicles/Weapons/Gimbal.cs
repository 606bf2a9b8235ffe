using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// A two-pivot mount (a turret, the camera's free look): the horizontal pivot turns about its up
/// axis, the vertical pivot (usually its child) about its right axis. Positive horizontal angles
/// turn right, positive vertical angles tilt down. Tracking turns at a limited speed and reports
/// the angle still to go.
/// </summary>
public class Gimbal : Component
{
    public Transform? horizontalPivot;
    public Transform? verticalPivot;
    public float minHorizontalAngle = -180f;
    public float maxHorizontalAngle = 180f;
    public float minVerticalAngle = -90f;
    public float maxVerticalAngle = 90f;
    /// <summary>Degrees per second when tracking or returning to centre.</summary>
    public float trackingSpeed = 90f;
    /// <summary>Counts among the vehicle's gimbaled weapons (turrets); off for a camera's free-look gimbal.</summary>
    public bool isGimbaledWeapon = true;

    private bool _returningToCentre;

    public float HorizontalAngle { get; private set; }
    public float VerticalAngle { get; private set; }

    private Transform Horizontal => horizontalPivot ?? Transform;

    /// <summary>Turns by the given degrees at once, within the limits.</summary>
    public void Rotate(float horizontalDegrees, float verticalDegrees)
    {
        _returningToCentre = false;
        SetAngles(HorizontalAngle + horizontalDegrees, VerticalAngle + verticalDegrees);
    }

    public void SetAngles(float horizontal, float vertical)
    {
        HorizontalAngle = Math.Clamp(horizontal, MathF.Min(minHorizontalAngle, maxHorizontalAngle), MathF.Max(minHorizontalAngle, maxHorizontalAngle));
        VerticalAngle = Math.Clamp(vertical, MathF.Min(minVerticalAngle, maxVerticalAngle), MathF.Max(minVerticalAngle, maxVerticalAngle));
        Apply();
    }

    /// <summary>Back to centre: at once when <paramref name="snap"/>, else at the tracking speed over the next frames.</summary>
    public void ResetGimbal(bool snap)
    {
        if (snap)
        {
            _returningToCentre = false;
            SetAngles(0, 0);
        }
        else _returningToCentre = true;
    }

    protected override void Update()
    {
        if (!_returningToCentre) return;
        float step = trackingSpeed * Time.DeltaTime;
        SetAngles(MathX.MoveTowards(HorizontalAngle, 0, step), MathX.MoveTowards(VerticalAngle, 0, step));
        if (HorizontalAngle == 0 && VerticalAngle == 0) _returningToCentre = false;
    }

    /// <summary>
    /// Turns toward <paramref name="worldPosition"/> by at most the tracking speed over this frame
    /// and returns the angle in degrees between the aim and the position afterwards.
    /// </summary>
    public float TrackPosition(Vector3 worldPosition) => TrackPosition(worldPosition, Time.DeltaTime);

    public float TrackPosition(Vector3 worldPosition, float deltaTime)
    {
        _returningToCentre = false;
        var h = Horizontal;
        var baseRotation = h.Parent?.Rotation ?? Quaternion.Identity;
        var local = Vector3.Transform(worldPosition - h.Position, Quaternion.Inverse(baseRotation));
        if (local.LengthSquared() > 1e-10f)
        {
            float wantH = MathF.Atan2(local.X, -local.Z) * MathX.Rad2Deg;
            float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            float wantV = -MathF.Atan2(local.Y, flat) * MathX.Rad2Deg;
            float step = trackingSpeed * MathF.Max(0, deltaTime);
            float dh = MathX.WrapSigned(wantH - HorizontalAngle);
            SetAngles(HorizontalAngle + Math.Clamp(dh, -step, step), MathX.MoveTowards(VerticalAngle, wantV, step));
        }
        return AngleTo(worldPosition);
    }

    /// <summary>Degrees between the aim direction and the direction to <paramref name="worldPosition"/>.</summary>
    public float AngleTo(Vector3 worldPosition)
    {
        var aim = verticalPivot ?? Horizontal;
        return MathX.Angle(aim.Forward, worldPosition - aim.Position);
    }

    private void Apply()
    {
        var h = Horizontal;
        if (verticalPivot == null || verticalPivot == h)
        {
            h.LocalRotation = MathX.AngleAxis(-HorizontalAngle, Vector3.UnitY) * MathX.AngleAxis(-VerticalAngle, Vector3.UnitX);
            return;
        }
        h.LocalRotation = MathX.AngleAxis(-HorizontalAngle, Vector3.UnitY);
        verticalPivot.LocalRotation = MathX.AngleAxis(-VerticalAngle, Vector3.UnitX);
    }
}
