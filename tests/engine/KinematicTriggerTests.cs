/*
 * Walks a kinematic sphere through a fixed trigger box and checks that both sides hear one enter
 * and one leave. The body is moved by setting its transform or through MovePosition, and its own
 * collider is a trigger in one case. A TriggerLog on each object collects the events, which are
 * counted during a halt inside the box and again at the end.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Kinematic bodies (moved by code, pushed by nothing) in static trigger volumes.</summary>
public class KinematicTriggerTests
{
    [Theory]
    // how the body moves, and whether its own collider is a trigger
    [InlineData("transform", false)]
    [InlineData("MovePosition", false)]
    [InlineData("transform", true)]
    public void A_kinematic_body_is_heard_entering_and_leaving_a_static_trigger_once(string moved, bool ownTrigger)
    {
        using var g = new Game(boot: false);
        var world = g.engine.world;
        var zone = new GameObject("zone");
        zone.transform.localPosition = new Vector3(5, 1, 1);
        var box = zone.AddComponent<BoxCollider>();
        // The box spans x from 4 to 6. The sphere, of radius 0.28, touches it from x = 3.72 and is
        // clear again past 6.28.
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = true;
        var heardByZone = zone.AddComponent<TriggerLog>();
        world.Add(zone);
        var walker = new GameObject("walker");
        walker.transform.localPosition = new Vector3(0.5f, 0, 1);
        var rb = walker.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var sphere = walker.AddComponent<SphereCollider>();
        sphere.radius = 0.28f;
        sphere.center = new Vector3(0, 0.3f, 0);
        sphere.isTrigger = ownTrigger;
        var heardByWalker = walker.AddComponent<TriggerLog>();
        world.Add(walker);
        for (int i = 0; i < 600; i++)
        {
            // Still for 3 s, then through the zone with a 3 s halt inside it.
            int m = i < 180 ? 0 : i < 270 ? i - 180 : i < 450 ? 90 : i - 360;
            // With 0.05 per frame, m = 90 puts the walker at x = 5, the middle of the box, and the
            // last frame, m = 239, at 12.45.
            var to = new Vector3(0.5f + m * 0.05f, 0, 1);
            if (moved == "MovePosition") rb.MovePosition(to); else walker.transform.position = to;
            g.Step();
            // Frame 449 ends the halt: resting inside must neither repeat the enter nor cause a
            // leave.
            if (i == 449) Assert.Equal((1, 0), (heardByZone.Count("enter"), heardByZone.Count("leave")));
        }
        Assert.Equal((1, 1), (heardByZone.Count("enter"), heardByZone.Count("leave")));
        Assert.Equal((1, 1), (heardByWalker.Count("enter"), heardByWalker.Count("leave")));
        Assert.Same(box, heardByWalker.events[0].other);
    }
}
