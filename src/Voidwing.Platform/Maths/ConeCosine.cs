using System.Numerics;

namespace Voidwing.Platform.Maths;

/// <summary>
/// Tests directions against a cone's half-angle in degrees on the cosine, worked out once per angle,
/// in place of an arc cosine per test: the same answer as comparing <see cref="MathX.Angle(Vector3, Vector3)"/>
/// with the angle, but for rounding at the very edge. Kept as a field of its owner and called on the
/// field (a copy learns the angle for itself).
/// </summary>
public struct ConeCosine
{
    private float _degrees;
    private float _cos;
    private bool _known;

    /// <summary>Whether the angle between <paramref name="axis"/> and <paramref name="direction"/> is at most <paramref name="degrees"/>.</summary>
    public bool Within(Vector3 axis, Vector3 direction, float degrees) => Test(axis, direction, degrees, inclusive: true);

    /// <summary>Whether the angle between <paramref name="axis"/> and <paramref name="direction"/> is less than <paramref name="degrees"/>.</summary>
    public bool Inside(Vector3 axis, Vector3 direction, float degrees) => Test(axis, direction, degrees, inclusive: false);

    private bool Test(Vector3 axis, Vector3 direction, float degrees, bool inclusive)
    {
        float denom = MathF.Sqrt(axis.LengthSquared() * direction.LengthSquared());
        // A zero-length direction has no angle to speak of: it counts as 0, as the angle measure says.
        // Not-a-number directions fall through to compares that all come out false.
        if (denom < 1e-12f) return inclusive ? degrees >= 0 : degrees > 0;
        if (degrees > 180f) return !float.IsNaN(denom);
        if (degrees < 0) return false;
        if (!_known || degrees != _degrees)
        {
            _degrees = degrees;
            _cos = MathF.Cos(degrees * MathX.Deg2Rad);
            _known = true;
        }
        float dot = Vector3.Dot(axis, direction);
        return inclusive ? dot >= _cos * denom : dot > _cos * denom;
    }
}
