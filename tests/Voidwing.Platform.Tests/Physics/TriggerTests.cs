/*
 * Checks when trigger colliders report enter and exit, and to whom. Each test builds colliders in
 * a PhysicsFixture, attaches a ReportLog to the objects that should listen, advances the
 * simulation with Steps and compares the whole ordered event list, so a missing, repeated or
 * misplaced report fails. Logs are attached before the first step, because the enter would
 * otherwise go unrecorded. Event texts end with the name of the other object, which is why the
 * colliders are named.
 */
using System.Numerics;
using Voidwing.Platform.Physics;

namespace Voidwing.Platform.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Passing_through_a_trigger_reports_enter_and_exit_once_to_both_sides()
    {
        using var f = new PhysicsFixture();
        var gate = f.Box(Vector3.Zero, new Vector3(1, 4, 4), name: "gate");
        gate.IsTrigger = true;
        var gateLog = gate.SceneObject.AddComponent<ReportLog>();
        var ship = f.Sphere(new Vector3(-5, 0, 0), 0.5f, body: true, name: "ship");
        var shipLog = ship.SceneObject.AddComponent<ReportLog>();
        // The gate's half width and the ship's radius are both 0.5, so they overlap from x = -1 to
        // x = 1. At speed 5 from x = -5 that is 0.8 s to 1.2 s, and the steps below must run
        // beyond that.
        ship.AttachedRigidBody!.Velocity = new Vector3(5, 0, 0);

        f.Steps(100);

        Assert.Equal(new[] { "TriggerEnter:ship", "TriggerExit:ship" }, gateLog.Events);
        Assert.Equal(new[] { "TriggerEnter:gate", "TriggerExit:gate" }, shipLog.Events);
        Assert.Equal(5f, ship.AttachedRigidBody.Velocity.X); // a trigger never pushes
    }

    /// <summary>
    /// Each name picks a case in the switch below. A new name without its own case would silently
    /// run the body removal in the default arm.
    /// </summary>
    public static TheoryData<string> Removals => new() { "destroy-object", "disable-collider", "deactivate-object", "destroy-body" };

    /// <summary>When the visitor goes away inside the trigger the trigger still hears one exit, at the next step.</summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void Visitor_removed_inside_a_trigger_is_reported_as_leaving_once(string how)
    {
        using var f = new PhysicsFixture();
        var zone = f.Sphere(Vector3.Zero, 5f, name: "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ReportLog>();
        var visitor = f.Sphere(new Vector3(1, 0, 0), 0.5f, body: true, name: "visitor");
        // The visitor starts inside the zone, and these steps let the enter be reported before the
        // removal, so the later exit has something to end.
        f.Steps(2);
        Assert.Equal(new[] { "TriggerEnter:visitor" }, zoneLog.Events);

        switch (how)
        {
            case "destroy-object": f.Runtime.Destroy(visitor.SceneObject); break;
            case "disable-collider": visitor.Enabled = false; break;
            case "deactivate-object": visitor.SceneObject.SetActive(false); break;
            default: f.Runtime.Destroy(visitor.AttachedRigidBody); break; // the collider stays, now static: static vs static trigger pairs are not tested
        }
        // Running more steps than the exit needs would expose a second exit.
        f.Steps(5);

        Assert.Equal(new[] { "TriggerEnter:visitor", "TriggerExit:visitor" }, zoneLog.Events);
    }

    [Fact]
    public void Trigger_removed_around_a_listener_reports_exit_to_the_listener_only()
    {
        using var f = new PhysicsFixture();
        var zone = f.Sphere(Vector3.Zero, 5f, name: "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ReportLog>();
        var visitor = f.Sphere(new Vector3(1, 0, 0), 0.5f, body: true, name: "visitor");
        var visitorLog = visitor.SceneObject.AddComponent<ReportLog>();
        f.Steps(2);
        f.Runtime.Destroy(zone.SceneObject);
        f.Steps(3);
        // The exit still carries the zone's name although its object has been destroyed.
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, visitorLog.Events);
        Assert.Equal(new[] { "TriggerEnter:visitor" }, zoneLog.Events); // destroyed listeners hear nothing more
    }

    [Fact]
    public void Re_enabling_inside_a_trigger_reports_a_fresh_enter()
    {
        using var f = new PhysicsFixture();
        var zone = f.Sphere(Vector3.Zero, 5f, name: "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ReportLog>();
        var visitor = f.Sphere(new Vector3(1, 0, 0), 0.5f, body: true, name: "visitor");
        f.Steps(2);
        // No step runs between the two assignments, so the overlap looks the same at the steps
        // before and after. The exit and second enter expected below show that the disabling
        // itself ends the contact.
        visitor.Enabled = false;
        visitor.Enabled = true;
        f.Steps(2);
        Assert.Equal(new[] { "TriggerEnter:visitor", "TriggerExit:visitor", "TriggerEnter:visitor" }, zoneLog.Events);
    }

    [Fact]
    public void Static_triggers_ignore_static_colliders_and_kinematic_bodies_trip_them()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box(Vector3.Zero, new Vector3(4, 4, 4), name: "zone");
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<ReportLog>();
        // The rock has no body and sits at the zone's centre, so it would show up in the log if
        // static pairs were tested.
        f.Sphere(Vector3.Zero, 0.5f, name: "rock");
        var platform = f.Sphere(new Vector3(10, 0, 0), 0.5f, body: true, name: "platform").AttachedRigidBody!;
        platform.IsKinematic = true;
        f.Steps(2);
        Assert.Empty(log.Events);
        // The platform waited at x = 10, well outside the zone's half width of 2; this move brings
        // it to the centre.
        platform.MovePosition(Vector3.Zero);
        f.Steps(2);
        Assert.Equal(new[] { "TriggerEnter:platform" }, log.Events);
    }
}
