/*
 * Compares the host's draw lists with lists worked out independently in the test. Scene and Make
 * create the renderers and record them in _all, a test changes something and steps the host, then
 * Expected rebuilds the three lists from _all and AssertSame compares them entry by entry. The
 * order of _all stands for the enabling order, so a test that re-enables, copies or destroys a
 * renderer has to update it by hand. Expected takes the eye position from the host's frame, so it
 * belongs after the step being checked.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Rendering;

/// <summary>
/// The frame's draw lists after a change must be what a from-scratch walk of every enabled renderer (in enabling
/// order, see-through ones sorted far to near) gives, however the static batch is kept between frames.
/// </summary>
public sealed class RenderListTests : EngineTest
{
    /// <summary>
    /// Kept in enabling order. An inactive renderer may stay, since Expected skips it, but a
    /// destroyed one has to be taken out.
    /// </summary>
    private readonly List<MeshRenderer> _all = new();
    private readonly Mesh _other = Mesh.Sphere;

    /// <summary>
    /// Gives each renderer a material of its own, so recolouring one leaves the others alone. The
    /// position is set after parenting and is a world position: Child at (1, 0, 21) under a parent
    /// at (0, 0, 20) gets the local offset (1, 0, 1).
    /// </summary>
    private MeshRenderer Make(string name, Vector3 at, bool isStatic, float alpha = 1f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material(new Color(0.5f, 0.5f, 0.5f, alpha), name);
        r.IsStatic = isStatic;
        _all.Add(r);
        return r;
    }

    /// <summary>A camera at the origin and renderers of every kind at distinct distances from it.</summary>
    private Dictionary<string, MeshRenderer> Scene()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(0, 0, 20);
        // The elements are made from top to bottom, which fixes the order in _all. The see-through
        // ones lie at 6, 7 and 9 m, so they are expected as GlassStatic2, GlassMoving,
        // GlassStatic, which differs from their enabling order and so shows that sorting took
        // place.
        var made = new[]
        {
            Make("S1", new Vector3(0, 0, 3), isStatic: true),
            Make("S2", new Vector3(0, 0, 4), isStatic: true),
            Make("D1", new Vector3(0, 0, 5), isStatic: false),
            Make("GlassStatic", new Vector3(0, 0, 6), isStatic: true, alpha: 0.5f),
            Make("GlassMoving", new Vector3(0, 0, 7), isStatic: false, alpha: 0.5f),
            Make("S3", new Vector3(0, 0, 8), isStatic: true),
            Make("GlassStatic2", new Vector3(0, 0, 9), isStatic: true, alpha: 0.5f),
            Make("Child", new Vector3(1, 0, 21), isStatic: true, parent: parent),
            Make("D2", new Vector3(0, 0, 10), isStatic: false),
        };
        // Tests look renderers up by object name, so names must be unique: ToDictionary throws on
        // a duplicate key.
        return made.ToDictionary(r => r.GameObject.Name);
    }

    /// <summary>
    /// Each string selects a case of the switch in the test below, so a new change needs an entry
    /// in both places.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "nothing", "static moved", "static deactivated", "static reactivated", "new static", "new see-through static",
        "static destroyed", "parent of static moved", "static colour", "static made see-through", "static mesh",
        "static material replaced", "made static", "made moving", "moving moved", "see-through moving moved",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_next_frame_draws_exactly_what_a_fresh_walk_finds(string change)
    {
        var r = Scene();
        // Lists have to exist and be carried over to a second frame before the change; otherwise
        // the change would only meet a first build.
        Host.StepFrames(2);
        switch (change)
        {
            case "nothing": break;
            case "static moved": r["S2"].Transform.Position = new Vector3(3, 1, 4); break;
            case "static deactivated": r["S1"].GameObject.SetActive(false); break;
            case "static reactivated":
                r["S1"].GameObject.SetActive(false);
                // A frame is drawn without S1 in between, so its return is a real re-entry and not
                // two switches that cancel out before anything is drawn.
                Host.StepFrame();
                r["S1"].GameObject.SetActive(true);
                _all.Remove(r["S1"]); _all.Add(r["S1"]); // enabled again: it now draws after the others
                break;
            case "new static": Make("S4", new Vector3(0, 2, 11), isStatic: true); break;
            case "new see-through static": Make("GlassStatic3", new Vector3(0, 0, 6.5f), isStatic: true, alpha: 0.4f); break;
            // The renderer leaves _all as well, since Expected would otherwise go on reading a
            // destroyed object.
            case "static destroyed": Object.Destroy(r["S3"].GameObject); Host.StepFrame(); _all.Remove(r["S3"]); break;
            // The child itself is not touched, yet its world position goes from (1, 0, 21) to (6,
            // 0, 21), so the static list has to notice a move made higher up.
            case "parent of static moved": r["Child"].Transform.Parent!.Position = new Vector3(5, 0, 20); break;
            case "static colour": r["S1"].Material.Color = new Color(1, 0, 0); break;
            // Alpha below 1 takes S2 out of the static list although its flag stays set. At 4 m it
            // becomes the nearest see-through item and is drawn last.
            case "static made see-through": r["S2"].Material.Color = new Color(1, 0, 0, 0.3f); break;
            case "static mesh": r["S3"].Mesh = _other; break;
            case "static material replaced": r["S3"].Material = new Material(new Color(0, 1, 0)); break;
            case "made static": r["D1"].IsStatic = true; break;
            case "made moving": r["S2"].IsStatic = false; break;
            case "moving moved": r["D2"].Transform.Position = new Vector3(2, 2, 10); break;
            // Going from 7 m to 12 m puts it ahead of GlassStatic2 at 9 m, so the sort has to be
            // redone.
            case "see-through moving moved": r["GlassMoving"].Transform.Position = new Vector3(0, 0, 12); break;
        }
        Host.StepFrame();

        var f = Host.Frame;
        var (stat, dyn, see) = Expected();
        AssertSame(stat, f.Static, "static");
        AssertSame(dyn, f.Dynamic, "moving");
        AssertSame(see, f.Transparent, "see-through");
    }

    /// <summary>
    /// Changing the flag does not alter _all, so S2 must return to its place between S1 and S3
    /// rather than to the end. D2 joins the static list after Child, and only D1 is left moving.
    /// </summary>
    [Fact]
    public void Toggling_the_static_flag_keeps_the_enabling_order_in_both_lists()
    {
        var r = Scene();
        Host.StepFrame();
        r["S2"].IsStatic = false;
        r["D2"].IsStatic = true;
        Host.StepFrame();
        r["S2"].IsStatic = true;
        Host.StepFrame();
        var (stat, dyn, see) = Expected();
        AssertSame(stat, Host.Frame.Static, "static");
        AssertSame(dyn, Host.Frame.Dynamic, "moving");
        AssertSame(see, Host.Frame.Transparent, "see-through");
    }

    [Fact]
    public void A_copied_static_renderer_draws_beside_its_original_and_leaves_with_its_own_object()
    {
        var r = Scene();
        Host.StepFrame();
        var copy = Object.Instantiate(r["S1"].GameObject).GetComponent<MeshRenderer>()!;
        copy.Transform.Position = new Vector3(4, 0, 3);
        _all.Add(copy);
        Host.StepFrame();
        AssertSame(Expected().Static, Host.Frame.Static, "static with the copy");
        // Only the copy's entry may change here; S1 shares its look but must stay at (0, 0, 3).
        copy.Transform.Position = new Vector3(6, 0, 3);
        Host.StepFrame();
        AssertSame(Expected().Static, Host.Frame.Static, "the copy moved");
        Object.Destroy(copy.GameObject);
        _all.Remove(copy);
        Host.StepFrames(2);
        AssertSame(Expected().Static, Host.Frame.Static, "the copy gone");
    }

    /// <summary>The draw lists as a walk of every enabled renderer in enabling order gives them.</summary>
    private (List<DrawItem> Static, List<DrawItem> Dynamic, List<DrawItem> Transparent) Expected()
    {
        var stat = new List<DrawItem>();
        var dyn = new List<DrawItem>();
        var see = new List<DrawItem>();
        foreach (var r in _all)
        {
            if (!r.IsActiveAndEnabled) continue;
            var item = new DrawItem { Mesh = r.Mesh, World = r.Transform.LocalToWorld, Color = r.Material.Color, Emission = r.Material.Emission, Unlit = r.Material.Unlit };
            // Transparency is tested before the static flag, so a see-through static item belongs
            // to the sorted list.
            if (r.Material.IsTransparent) see.Add(item);
            else if (r.IsStatic) stat.Add(item);
            else dyn.Add(item);
        }
        var eye = Host.Frame.CameraPosition;
        // Squared distances rank the same as distances, and OrderByDescending is stable, so items
        // equally far away keep their enabling order.
        see = see.OrderByDescending(i => Vector3.DistanceSquared(i.World.Translation, eye)).ToList();
        return (stat, dyn, see);
    }

    /// <summary>
    /// Counts are compared first so that the loop can index both lists. Meshes must be the same
    /// object and matrices must match exactly, with no tolerance.
    /// </summary>
    private static void AssertSame(List<DrawItem> expected, List<DrawItem> actual, string list)
    {
        Assert.True(expected.Count == actual.Count, $"{list}: {expected.Count} items expected, {actual.Count} drawn");
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(ReferenceEquals(expected[i].Mesh, actual[i].Mesh), $"{list}[{i}]: another mesh");
            Assert.True(expected[i].World == actual[i].World, $"{list}[{i}]: at {actual[i].World.Translation}, expected {expected[i].World.Translation}");
            Assert.True(expected[i].Color.Equals(actual[i].Color), $"{list}[{i}]: colour {actual[i].Color}, expected {expected[i].Color}");
        }
    }
}
