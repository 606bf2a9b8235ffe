using System.Numerics;

namespace Voidwing.Vehicles.Control;

/// <summary>
/// A one-axis PID controller. Feed it the error each step; its control value is
/// proportional + integralInfluence × integral + derivative.
/// </summary>
/// <remarks>
/// A value held inside its owner: a fighter carries some thirty of them, and as separate objects each
/// step reached three scattered ones per axis triple, which in a big battle were all out of the cache.
/// Being a value, a copy is a separate controller: change one through the field that holds it.
/// </remarks>
public struct PIDController
{
    public float proportionalCoefficient;
    public float integralCoefficient;
    public float derivativeCoefficient;
    /// <summary>How much of the integral term enters the control value (0 switches it off without losing its state).</summary>
    public float integralInfluence = 1f;
    /// <summary>Bound of the accumulated error, so a long-held error cannot wind the integral up without end.</summary>
    public float integralLimit = 10f;

    private float _integral;
    private float _lastError;
    private bool _hasLast;

    public PIDController() { }

    public PIDController(float p, float i, float d, float integralInfluence = 1f, float integralLimit = 10f)
    {
        proportionalCoefficient = p;
        integralCoefficient = i;
        derivativeCoefficient = d;
        this.integralInfluence = integralInfluence;
        this.integralLimit = integralLimit;
    }

    public float Error { readonly get; private set; }
    public readonly float ProportionalValue => proportionalCoefficient * Error;
    public readonly float IntegralValue => integralCoefficient * _integral;
    public float DerivativeValue { readonly get; private set; }
    public readonly float ControlValue => ProportionalValue + integralInfluence * IntegralValue + DerivativeValue;

    /// <summary>Takes the error of this step; <paramref name="deltaTime"/> (seconds) drives the integral and derivative.</summary>
    public void SetError(float error, float deltaTime)
    {
        if (float.IsNaN(error) || float.IsInfinity(error)) error = 0;
        Error = error;
        if (deltaTime > 0)
        {
            float limit = MathF.Abs(integralLimit);
            _integral = Math.Clamp(_integral + error * deltaTime, -limit, limit);
            DerivativeValue = _hasLast ? derivativeCoefficient * (error - _lastError) / deltaTime : 0;
            _lastError = error;
            _hasLast = true;
        }
    }

    public void Reset()
    {
        Error = 0;
        _integral = 0;
        _lastError = 0;
        _hasLast = false;
        DerivativeValue = 0;
    }
}

/// <summary>Three independent PID controllers, one per axis (X, Y, Z), held in this one object.</summary>
public sealed class PIDController3D
{
    public PIDController xAxis = new(0.05f, 0f, 0.01f);
    public PIDController yAxis = new(0.05f, 0f, 0.01f);
    public PIDController zAxis = new(0.05f, 0f, 0.01f);

    public PIDController3D() { }

    public PIDController3D(Vector3 proportional, Vector3 integral, Vector3 derivative)
    {
        xAxis = new PIDController(proportional.X, integral.X, derivative.X);
        yAxis = new PIDController(proportional.Y, integral.Y, derivative.Y);
        zAxis = new PIDController(proportional.Z, integral.Z, derivative.Z);
    }

    public Vector3 Error => new(xAxis.Error, yAxis.Error, zAxis.Error);
    /// <summary>The three control values (X, Y, Z).</summary>
    public Vector3 ControlValues => new(xAxis.ControlValue, yAxis.ControlValue, zAxis.ControlValue);
    public float GetControlValue(int axis) => axis switch { 0 => xAxis.ControlValue, 1 => yAxis.ControlValue, _ => zAxis.ControlValue };

    public void SetError(Vector3 error, float deltaTime)
    {
        xAxis.SetError(error.X, deltaTime);
        yAxis.SetError(error.Y, deltaTime);
        zAxis.SetError(error.Z, deltaTime);
    }

    public void Reset()
    {
        xAxis.Reset();
        yAxis.Reset();
        zAxis.Reset();
    }
}

/// <summary>A ship's pair of controllers: one turns rotation errors into steering, one position errors into movement.</summary>
public sealed class ShipPIDController
{
    public PIDController3D steeringPIDController = new();
    public PIDController3D movementPIDController = new(new Vector3(0.1f), Vector3.Zero, new Vector3(0.05f));

    public PIDController3D SteeringPIDController => steeringPIDController;
    public PIDController3D MovementPIDController => movementPIDController;
}
