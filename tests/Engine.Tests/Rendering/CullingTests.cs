using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Rendering;

/// <summary>
/// What the camera cannot see stays out of the frame's draw lists (moving and see-through items) or is marked unseen
/// (static groups), and what it may see is always drawn, at its current pose and look, however the items are cached.
/// The camera sits at the origin looking along +z with a 60° vertical field of view on a 16:9 screen, clipping at 100 m.
/// </summary>
public sealed class CullingTests : EngineTest
{
    private readonly Transform _camera;

    public CullingTests()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.FarClip = 100f;
        _camera = cam.Transform;
    }

    private static MeshRenderer Make(Vector3 at, bool isStatic = false, float alpha = 1f, float size = 1f, Transform? parent = null)
    {
        var go = new GameObject("item");
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material(new Color(0.5f, 0.6f, 0.7f, alpha));
        r.IsStatic = isStatic;
        return r;
    }

    private bool Drawn(MeshRenderer r)
    {
        var f = Host.Frame;
        var world = r.Transform.LocalToWorld;
        if (r.IsStatic && !r.Material.IsTransparent)
        {
            foreach (var g in f.StaticGroups)
                foreach (int i in g.Items)
                    if (f.Static[i].World == world) return g.Visible;
            throw new Xunit.Sdk.XunitException("a static item is missing from every static group");
        }
        var list = r.Material.IsTransparent ? f.Transparent : f.Dynamic;
        return list.Exists(i => i.World == world && ReferenceEquals(i.Mesh, r.Mesh));
    }

    /// <summary>Where an item of 1 m (or of the given size) stands, and whether any part of it is in view.</summary>
    public static TheoryData<string, Vector3, float, bool> Places() => new()
    {
        { "straight ahead", new Vector3(0, 0, 10), 1f, true },
        { "behind the camera", new Vector3(0, 0, -10), 1f, false },
        { "just behind the near plane", new Vector3(0, 0, -1.5f), 1f, false },
        { "touching the view from behind", new Vector3(0, 0, -0.3f), 1f, true },
        { "beyond the far clip", new Vector3(0, 0, 102), 1f, false },
        { "reaching over the far clip", new Vector3(0, 0, 100.5f), 1f, true },
        { "far out to the side", new Vector3(40, 0, 10), 1f, false },
        { "at the right edge of a wide screen", new Vector3(-17, 0, 18), 1f, true },
        { "above the top edge", new Vector3(0, 12, 10), 1f, false },
        { "just inside the top edge", new Vector3(0, 5.5f, 10), 1f, true },
        { "large, centred behind, reaching into view", new Vector3(0, 0, -5), 20f, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void An_item_is_drawn_exactly_when_part_of_it_is_in_view(string place, Vector3 at, float size, bool seen)
    {
        var moving = Make(at, size: size);
        var glass = Make(at + new Vector3(0, 0, 0.01f), alpha: 0.5f, size: size);
        var still = Make(at + new Vector3(0, 0, 0.02f), isStatic: true, size: size);
        Host.StepFrame();
        Assert.True(seen == Drawn(moving), $"{place}: moving item drawn {!seen}");
        Assert.True(seen == Drawn(glass), $"{place}: see-through item drawn {!seen}");
        Assert.True(seen == Drawn(still), $"{place}: static group seen {!seen}");
    }

    /// <summary>Parents that turn and stretch a child, and whether the child's mesh sits off its own origin.</summary>
    public static TheoryData<string, Vector3, Vector3, bool> Stretches() => new()
    {
        { "plain parent", Vector3.Zero, Vector3.One, false },
        { "parent stretched along y, rolled onto x", new Vector3(0, 0, 90), new Vector3(1, 3, 1), false },
        { "parent squashed and turned every way", new Vector3(30, 70, 20), new Vector3(0.4f, 2.5f, 1.2f), true },
        { "parent mirrored", new Vector3(0, 45, 0), new Vector3(-1.5f, 1, 1), true },
    };

    /// <summary>
    /// An item written every frame (so its matrix is made only if it is drawn) is swept across the right edge of the
    /// view under a turned, stretched parent that changes size every frame: at every step it is drawn exactly when
    /// its world sphere reaches into the view, the same test a renderer whose matrix is current gets.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stretches))]
    public void An_item_moved_every_frame_under_a_turned_stretched_parent_is_culled_only_when_wholly_out_of_view(string how, Vector3 parentEuler, Vector3 parentScale, bool offCentre)
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 0, 18);
        parent.EulerAngles = parentEuler;
        parent.LocalScale = parentScale;
        var r = Make(Vector3.Zero, parent: parent);
        r.Transform.LocalScale = new Vector3(1.2f, 0.7f, 2f);
        r.Transform.LocalRotation = MathX.FromEuler(10, 20, 30);
        if (offCentre)
        {
            var box = MeshBuilder.Box(Vector3.One);
            var shifted = Array.ConvertAll(box.Vertices, v => v + new Vector3(1.5f, 0, 0));
            var mesh = MeshBuilder.Box(Vector3.One);
            mesh.SetGeometry(shifted, box.Normals, box.Indices);
            r.Mesh = mesh;
        }
        int drawn = 0, culled = 0, step = 0;
        for (float x = -40f; x <= 0f; x += 0.05f)
        {
            // The parent grows and shrinks by turns, so how far it stretches the child must be read anew each frame.
            parent.LocalScale = parentScale * (step++ % 2 == 0 ? 1f : 2f);
            var world = new Vector3(x, 0.3f, 18f);
            r.Transform.Position = world;
            Host.StepFrame();
            var f = Host.Frame;
            bool exact = f.Frustum.Intersects(BoundingSphere.Of(r.Mesh, r.Transform.LocalToWorld));
            Assert.True(exact == Drawn(r), $"{how}: at x {x} the item is drawn {!exact}, its sphere in view {exact}");
            if (exact) drawn++; else culled++;
        }
        Assert.True(drawn > 0 && culled > 0, $"{how}: the sweep crossed the edge ({drawn} drawn, {culled} culled)");
    }

    [Fact]
    public void Turning_the_camera_round_culls_what_it_left_and_draws_what_it_faces()
    {
        var ahead = Make(new Vector3(0, 0, 10));
        var behind = Make(new Vector3(0, 0, -10), isStatic: true);
        Host.StepFrame();
        Assert.True(Drawn(ahead) && !Drawn(behind), "before the turn");
        _camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Host.StepFrame();
        Assert.True(!Drawn(ahead) && Drawn(behind), "after the turn");
        Assert.Equal(1, Host.Frame.Culled);
    }

    [Fact]
    public void A_static_item_moved_out_of_view_and_back_is_drawn_at_its_new_place()
    {
        var still = Make(new Vector3(0, 0, 10), isStatic: true);
        Make(new Vector3(2, 0, 12), isStatic: true);
        Host.StepFrame();
        still.Transform.Position = new Vector3(0, 0, -40);
        Host.StepFrame();
        Assert.False(Drawn(still));
        Assert.Contains(Host.Frame.Static, i => i.World.Translation == new Vector3(0, 0, -40));
        still.Transform.Position = new Vector3(3, 1, 20);
        Host.StepFrame();
        Assert.True(Drawn(still));
        Assert.DoesNotContain(Host.Frame.Static, i => i.World.Translation == new Vector3(0, 0, -40));
    }

    [Fact]
    public void A_child_follows_its_parent_into_and_out_of_view()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 0, 10);
        var child = Make(new Vector3(1, 0, 0), parent: parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Host.StepFrame();
        Assert.Contains(Host.Frame.Dynamic, i => i.World.Translation == new Vector3(1, 0, 10));

        parent.Position = new Vector3(0, 2, 30);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Host.StepFrame();
        var item = Assert.Single(Host.Frame.Dynamic);
        Assert.Equal(child.Transform.LocalToWorld, item.World);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 29), item.World.Translation) < 1e-4f, $"the child is at {item.World.Translation}");

        parent.Position = new Vector3(0, 0, -30);
        Host.StepFrame();
        Assert.Empty(Host.Frame.Dynamic);
    }

    [Fact]
    public void A_change_of_look_or_geometry_on_an_item_that_stands_still_is_drawn_the_next_frame()
    {
        var r = Make(new Vector3(0, 0, 10));
        Host.StepFrames(2);
        r.Material.Color = new Color(1, 0, 0);
        Host.StepFrame();
        Assert.Equal(new Color(1, 0, 0), Assert.Single(Host.Frame.Dynamic).Color);

        r.Material = new Material(new Color(0, 1, 0, 0.4f));
        Host.StepFrame();
        Assert.Empty(Host.Frame.Dynamic);
        Assert.Equal(new Color(0, 1, 0, 0.4f), Assert.Single(Host.Frame.Transparent).Color);

        // A mesh out to the side whose geometry grows until it reaches into the view.
        var side = Make(new Vector3(40, 0, 10));
        var mesh = MeshBuilder.Box(Vector3.One);
        side.Mesh = mesh;
        Host.StepFrame();
        Assert.False(Drawn(side));
        var big = MeshBuilder.Box(new Vector3(60, 1, 1));
        mesh.SetGeometry(big.Vertices, big.Normals, big.Indices);
        Host.StepFrame();
        Assert.True(Drawn(side));
    }
}
