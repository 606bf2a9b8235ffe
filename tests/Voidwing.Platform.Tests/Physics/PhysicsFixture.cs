/*
 * Gives physics tests a small world to fill and advance by hand. The shape helpers go through
 * Object, which sets layer and position before the collider is added, and attach a body last if
 * one is asked for. Steps then drives the runtime, and tests query World or read a ReportLog. That
 * log is a component placed on an object under test; it stores callbacks as text in the order they
 * arrive. Disposing the fixture disposes the runtime it owns.
 */
using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Tests.Physics;

/// <summary>A runtime with helpers that place bodies and colliders, stepped one physics step at a time.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    private readonly TestRuntime _t = new();

    public Runtime Runtime => _t.Runtime;
    public PhysicsWorld World => _t.Runtime.Physics;
    public const float Dt = 0.02f;

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Dt);
    }

    public SceneObject Object(string name, Vector3 position, int layer = 0)
    {
        var o = Runtime.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        return o;
    }

    public SphereCollider Sphere(Vector3 position, float radius = 0.5f, bool body = false, float mass = 1f, int layer = 0, string name = "sphere")
    {
        var o = Object(name, position, layer);
        var c = o.AddComponent<SphereCollider>(s => s.Radius = radius);
        if (body) o.AddComponent<RigidBody>(b => b.Mass = mass);
        return c;
    }

    public BoxCollider Box(Vector3 position, Vector3 size, bool body = false, float mass = 1f, Quaternion? rotation = null, int layer = 0, string name = "box")
    {
        var o = Object(name, position, layer);
        // A null rotation leaves the object with the one it was created with.
        if (rotation is { } r) o.Transform.Rotation = r;
        var c = o.AddComponent<BoxCollider>(b => b.Size = size);
        if (body) o.AddComponent<RigidBody>(b => b.Mass = mass);
        return c;
    }

    public CapsuleCollider Capsule(Vector3 position, float radius, float height, CapsuleDirection direction = CapsuleDirection.Y, bool body = false, int layer = 0, string name = "capsule")
    {
        var o = Object(name, position, layer);
        var c = o.AddComponent<CapsuleCollider>(k =>
        {
            k.Radius = radius;
            k.Height = height;
            k.Direction = direction;
        });
        // There is no mass argument here, so the body keeps its default mass, unlike in Sphere and
        // Box.
        if (body) o.AddComponent<RigidBody>();
        return c;
    }

    public void Dispose() => _t.Dispose();
}

/// <summary>Writes every report it hears, as "Enter:other" and so on.</summary>
internal sealed class ReportLog : Component, ICollisionListener, ITriggerListener
{
    public readonly List<string> Events = new();
    public Vector3 LastNormal;
    public Vector3 LastRelativeVelocity;
    public int LastContactCount;

    public void OnCollisionEnter(Collision c)
    {
        Events.Add("Enter:" + c.Collider.Name);
        // A report without contacts gives the zero vector, as asking for contact 0 would have
        // nothing to return.
        LastNormal = c.Contacts.Length > 0 ? c.GetContact(0).Normal : default;
        LastRelativeVelocity = c.RelativeVelocity;
        LastContactCount = c.ContactCount;
    }

    public void OnCollisionStay(Collision c) => Events.Add("Stay:" + c.Collider.Name);
    public void OnCollisionExit(Collision c) => Events.Add("Exit:" + c.Collider.Name);
    public void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);
    public void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);

    /// <summary>
    /// The match is at the start of the text, so "Enter:" does not count "TriggerEnter:" entries,
    /// while "Enter:box" narrows the count to names that begin with "box".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
