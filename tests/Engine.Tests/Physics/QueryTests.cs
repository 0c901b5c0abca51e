/*
 * Checks ray casts, sphere casts and sphere overlaps against one row of boxes whose faces lie at
 * known positions, so distances can be worked out by hand. The constructor builds the row and
 * steps one frame before a test body runs. xUnit constructs the class anew for each case, so a
 * test may relayer or disable its boxes without changing the next case's. Most calls pass
 * QueryTriggerInteraction.Ignore, because the fog trigger stands in front of the near box and
 * would be hit first.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Simulation;

public sealed class QueryTests : EngineTest
{
    private readonly BoxCollider _ground, _near, _far, _fog;

    /// <summary>Along +z from the origin at y = 1: a trigger "Fog" at z 2, a box "Near" at z 5 and a box "Far" at z 9, over the ground.</summary>
    public QueryTests()
    {
        _ground = Build.Ground();
        _fog = Build.Trigger(new Vector3(0, 1, 2), new Vector3(2, 2, 1), "Fog");
        _near = Build.StaticBox(new Vector3(0, 1, 5), new Vector3(2, 2, 1), "Near");
        _far = Build.StaticBox(new Vector3(0, 1, 9), new Vector3(2, 2, 1), "Far");
        Host.StepFrame();
    }

    /// <summary>
    /// The boxes are 1 m thick along z and 2 m high, so the near box has faces at z 4.5 and z 5.5
    /// and its top at y 2. From z 7 going back, the hit is at 7 - 5.5 = 1.5; from y 4 going down,
    /// it is at 4 - 2 = 2.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, string, float, Vector3> Rays => new()
    {
        // name, origin, direction, expected collider, distance, normal
        { "forward ignores the trigger", new Vector3(0, 1, 0), Vector3.UnitZ, "Near", 4.5f, -Vector3.UnitZ },
        { "an unnormalised direction", new Vector3(0, 1, 0), new Vector3(0, 0, 7), "Near", 4.5f, -Vector3.UnitZ },
        { "down onto the ground", new Vector3(0, 3, 0), -Vector3.UnitY, "Ground", 3f, Vector3.UnitY },
        { "back onto the near box's far face", new Vector3(0, 1, 7), -Vector3.UnitZ, "Near", 1.5f, Vector3.UnitZ },
        { "down onto the near box's top", new Vector3(0, 4, 5), -Vector3.UnitY, "Near", 2f, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_hits_the_nearest_collider_with_its_surface_normal(string name, Vector3 origin, Vector3 dir, string expected, float distance, Vector3 normal)
    {
        Assert.True(Physics.Raycast(origin, dir, out var hit, 50, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore), name);
        Assert.Equal(expected, hit.Collider.Name);
        Assert.InRange(hit.Distance, distance - 0.01f, distance + 0.01f);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"{name}: normal {hit.Normal}");
        // Distance is in metres along the normalised direction, whatever the length passed in: the
        // (0, 0, 7) row must report 4.5, not 4.5 / 7.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * hit.Distance, hit.Point) < 1e-3f);
    }

    [Fact]
    public void Triggers_are_hit_unless_the_query_ignores_them()
    {
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 50, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(_fog, hit.Collider);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 50));
        Assert.Same(_fog, hit.Collider); // by default queries see triggers
        // Changes what a query does when it leaves out the trigger argument: the same call as
        // before now passes the fog and reaches the near box.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 50));
        Assert.Same(_near, hit.Collider);
    }

    [Fact]
    public void The_distance_limit_the_layer_mask_and_the_filter_skip_colliders()
    {
        var origin = new Vector3(0, 1, 0);
        // The near face is 4.5 m away, so a limit of 4 m stops short of it.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, 4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));

        // No frame is stepped between a layer change and its query, so the mask has to be tested
        // against the layer the object has now.
        _near.GameObject.Layer = 5;
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 50, ~(1 << 5), QueryTriggerInteraction.Ignore));
        Assert.Same(_far, hit.Collider);
        // The default mask leaves this layer out, so no custom mask is needed to pass the box.
        _near.GameObject.Layer = Physics.IgnoreRaycastLayer;
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 50, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(_far, hit.Collider);
        // Back on a layer the default mask includes, so that the filter alone can be the reason
        // the near box is skipped next.
        _near.GameObject.Layer = 0;

        // A filter that returns false drops that collider, and the cast goes on to the next one
        // instead of ending.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, 50, out hit, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, c => c != _near));
        Assert.Same(_far, hit.Collider);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_skips_it()
    {
        // The ray starts at the near box's centre. The far box's front face is at z 8.5, hence a
        // distance of 8.5 - 5 = 3.5.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, out var hit, 50, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(_far, hit.Collider);
        Assert.InRange(hit.Distance, 3.49f, 3.51f);
    }

    [Fact]
    public void A_disabled_collider_is_not_hit()
    {
        // Takes effect for the very next query, with no step in between.
        _near.Enabled = false;
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 50, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(_far, hit.Collider);
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_touches_and_reports_the_surface()
    {
        Assert.True(Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var hit, 50, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(_near, hit.Collider);
        // Distance is how far the centre travels: the face at 4.5 less the radius 0.5 gives 4. The
        // point lies on the box's surface, at z 4.5.
        Assert.InRange(hit.Distance, 3.99f, 4.01f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.Z, 4.49f, 4.51f);

        // Past the box's edge, the sphere grazes the corner: the normal leans out from the corner towards the centre.
        Assert.True(Physics.SphereCast(new Vector3(1.3f, 1, 0), 0.5f, Vector3.UnitZ, out hit, 50, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // The centre passes 0.3 m outside the edge at x 1, so it touches when it is 0.4 m short of
        // the face (0.3, 0.4, 0.5 triangle). The normal is then about (0.6, 0, -0.8), well beyond
        // both bounds.
        Assert.True(hit.Normal.X > 0.3f && hit.Normal.Z < -0.3f, $"corner normal {hit.Normal}");
    }

    [Fact]
    public void Overlap_sphere_lists_what_it_touches()
    {
        var found = new List<Collider>();
        // The sphere reaches z 5.2, past the near face at 4.5, and its lowest point just touches
        // the ground at y 0, which counts as an overlap.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(0, 1, 4.2f), 1f, found, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Contains(_near, found);
        Assert.Contains(_ground, found);
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 5, 4.2f), 1f, found));
    }

    [Fact]
    public void Bad_query_input_reports_no_hit_rather_than_failing()
    {
        // Each call spoils one argument of a query that would otherwise hit something along +z: a
        // NaN origin, a direction that cannot be normalised, a negative length, a zero radius.
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 1, 0), Vector3.UnitZ, out _, 50));
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.Zero, out _, 50));
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, -1));
        Assert.False(Physics.SphereCast(new Vector3(0, 1, 0), 0f, Vector3.UnitZ, out _, 50));
    }
}
