/// <summary>
/// What the course builder adds so the course reads at a glance: warning stripes round the top edge of every moving
/// platform, guide rails along a sliding platform's travel, the striped, pulsing mark of a danger spot, and the float
/// and sparkle of an energy pickup. None of it has a collider: it is only seen.
/// </summary>
public static class CourseDressing
{
    /// <summary>Height of the stripe band round a moving platform's top edge, metres.</summary>
    public const float BandHeight = 0.2f;

    private static readonly Color Rail = Color.FromHex("#3A3550");
    // The same for every world: meshes of constant shape, never changed once made. Hosts on other threads (tests
    // run side by side) may build courses at once, so the table of bands is read and filled under its lock.
    private static readonly Dictionary<(bool Box, float X, float Z), Mesh> s_bands = new();
    private static Mesh? s_danger;

    /// <summary>
    /// Stripes round the top edge of a moving platform <paramref name="size"/> metres (local to <paramref name="platform"/>):
    /// baked into the mesh of its top layer (the child "Top"), so the marking costs no draw of its own and moves and
    /// turns with it. Without a top layer the stripes go on an object of their own.
    /// </summary>
    public static MeshRenderer MovingEdge(Transform platform, bool box, Vector3 size)
    {
        var key = (box, MathF.Round(size.X, 2), MathF.Round(size.Z, 2));
        Mesh? band;
        lock (s_bands)
        {
            if (!s_bands.TryGetValue(key, out band))
            {
                var outline = box ? HazardMeshes.BoxOutline(size.X + 0.06f, size.Z + 0.06f) : HazardMeshes.OctagonOutline(size.X + 0.06f, size.Z + 0.06f);
                s_bands[key] = band = HazardMeshes.EdgeBand(outline, BandHeight, 0.32f, HazardMeshes.Yellow, HazardMeshes.Dark);
            }
        }
        var bandAt = Matrix4x4.CreateTranslation(0, size.Y / 2 + 0.005f, 0);
        MeshRenderer? top = null;
        foreach (var child in platform.GetComponentsInChildren<MeshRenderer>())
            if (child.GameObject.Name == "Top" && ReferenceEquals(child.Transform.Parent, platform)) { top = child; break; }
        if (top == null)
        {
            var own = SceneKit.Shape("Edge Stripes", band, new Vector3(0, size.Y / 2 + 0.005f, 0), Vector3.One, Color.White, isStatic: false, parent: platform);
            return own.GetComponent<MeshRenderer>()!;
        }
        // The band is made in the platform's metres; the top layer's local space is scaled and moved, so undo that.
        var t = top.Transform;
        var toTop = bandAt * Matrix4x4.CreateTranslation(-t.LocalPosition) * Matrix4x4.CreateScale(Vector3.One / t.LocalScale);
        top.Mesh = MeshBuilder.Merge("top with stripes", [(top.Mesh, Matrix4x4.Identity, top.Material.Color), (band, toTop, Color.White)]);
        top.Material.Color = Color.White;
        return top;
    }

    /// <summary>
    /// Two still guide rails for a platform that slides from <paramref name="start"/> (its centre, world metres) by
    /// <paramref name="travel"/>: under it for a sideways slide, beside it for a lift, so the way it will go shows.
    /// </summary>
    public static void SlideRails(Transform parent, Vector3 start, Vector3 travel, Vector3 size, float yaw)
    {
        float len = travel.Length();
        if (len < 0.05f) return;
        var dir = travel / len;
        bool lift = MathF.Abs(dir.Y) > 0.7f;
        var mid = start + travel / 2;
        var rotation = FromUpTo(dir);
        if (lift)
        {
            // Beside the platform's two sides along its local x, from under its lowest to its highest place.
            var side = Vector3.Transform(Vector3.UnitX, MathX.Yaw(yaw)) * (size.X / 2 + 0.18f);
            float height = len + size.Y;
            foreach (var s in new[] { side, -side })
                SceneKit.Shape("Guide Rail", CourseMeshes.Octagon, mid + s, new Vector3(0.14f, height, 0.14f), Rail, isStatic: true, parent: parent, rotation: rotation);
        }
        else
        {
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) * MathF.Min(size.X, size.Z) * 0.3f;
            var under = new Vector3(0, -size.Y / 2 - 0.12f, 0);
            float length = len + MathF.Max(size.X, size.Z) * 0.6f;
            foreach (var s in new[] { across, -across })
                SceneKit.Shape("Guide Rail", CourseMeshes.Octagon, mid + under + s, new Vector3(0.12f, length, 0.12f), Rail, isStatic: true, parent: parent, rotation: rotation);
        }
    }

    /// <summary>The mark of a danger spot on the floor of its volume (<paramref name="box"/>, world metres), pulsing red.</summary>
    public static GameObject DangerMark(Transform parent, CourseBox box, int number)
    {
        s_danger ??= HazardMeshes.DangerMark(0.55f, 0.8f);
        float r = MathF.Max(box.Size.X, box.Size.Z) / 1.6f;
        var floor = box.Center - new Vector3(0, box.Size.Y / 2, 0);
        var mark = SceneKit.Shape($"Danger Mark {number}", s_danger, floor, new Vector3(r, 1f, r), Color.White, isStatic: false, parent: parent);
        var pulse = mark.AddComponent<DangerPulse>();
        pulse.Phase = number * 0.37f % 1f;
        return mark;
    }

    /// <summary>The float and sparkle of an energy gem; <paramref name="index"/> spreads the pickups' beats apart.</summary>
    public static void PickupLife(GameObject gem, int index)
    {
        var bob = gem.AddComponent<Bob>();
        bob.Phase = index * 0.29f % 1f;
        gem.AddComponent<Glint>();
    }

    /// <summary>The rotation that turns +y onto <paramref name="dir"/> (a unit vector).</summary>
    private static Quaternion FromUpTo(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float s = axis.Length();
        if (s < 1e-6f) return dir.Y >= 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, Vector3.Dot(Vector3.UnitY, dir)));
    }
}
