/*
 * Runs a character in a headless host and checks two things read from it: the blob shadow under
 * the character and the player entry of the run report. Each test builds its own ground and lets
 * the character settle before measuring. It then steps simulated time and compares the shadow or
 * the report with the controller's own position.
 */
using System.Text.Json;
using Torvane.Packages.CharacterController;

namespace Torvane.Packages.Tests.Character;

public sealed class ShadowAndReportTests
{
    [Fact]
    public void The_blob_shadow_lies_on_the_ground_below_and_shrinks_and_fades_with_height()
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () =>
        {
            CharacterRig.Floor(sizeX: 200, sizeZ: 200);
            CharacterRig.Floor(top: 2f, x: 6, sizeX: 4, sizeZ: 4, name: "Shelf");
        });
        rig.Settle();
        rig.Host.StepFrame();
        var shadow = rig.Controller.Shadow!;
        var renderer = shadow.GetComponent<MeshRenderer>()!;
        Assert.True(shadow.Visible);
        Assert.Same(BlobShadow.SoftDisc, renderer.Mesh);
        // Soft: dark in the middle, clear at the rim, every face looking up.
        var disc = renderer.Mesh;
        Assert.Equal(1f, disc.Colors![0].A);
        // The disc's radius is 0.5, so vertices further out than 0.499 count as the rim; the gap
        // leaves room for float rounding.
        for (int i = 0; i < disc.Vertices.Length; i++)
            if (new Vector2(disc.Vertices[i].X, disc.Vertices[i].Z).Length() > 0.499f) Assert.Equal(0f, disc.Colors[i].A);
        for (int t = 0; t < disc.Indices.Length; t += 3)
        {
            Vector3 a = disc.Vertices[disc.Indices[t]], b = disc.Vertices[disc.Indices[t + 1]], c = disc.Vertices[disc.Indices[t + 2]];
            // The cross product of two edges gives the normal by winding order: a=(0,0,0),
            // b=(0,0,1), c=(1,0,0) gives (0,1,0), which is up.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"face {t / 3} looks down");
        }
        Assert.True(renderer.Material.Unlit);
        Assert.InRange(renderer.Material.Color.A, shadow.Alpha - 0.01f, shadow.Alpha + 0.01f);
        Assert.InRange(shadow.Transform.Position.Y, 0.005f, 0.05f);
        // Taken while the character stands, as the size the airborne shadow is compared with.
        float standing = shadow.Transform.LocalScale.X;

        rig.Controller.Jump(true);
        rig.Host.StepSeconds(0.5);
        Assert.True(shadow.Transform.LocalScale.X < standing * 0.97f);
        Assert.True(renderer.Material.Color.A < shadow.Alpha * 0.97f);
        Assert.InRange(shadow.Transform.Position.X - rig.Controller.Transform.Position.X, -0.01f, 0.01f);

        // Over the shelf, the shadow is on the shelf.
        rig.Host.StepSeconds(1.5);
        // Placed 4 units above the shelf top at y 2 and stepped only briefly, so the character is
        // still falling while the shadow must already lie on the shelf.
        rig.Controller.Transform.Position = new Vector3(6, 6, 0);
        rig.Host.StepSeconds(0.05);
        Assert.InRange(shadow.Transform.Position.Y, 2.005f, 2.05f);
    }

    [Fact]
    public void The_run_report_says_where_the_player_is_which_way_it_faces_and_whether_it_stands()
    {
        using var rig = new CharacterRig(new Vector3(2, 0.05f, 3), build: () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        rig.Settle();
        rig.Input.Move = new Vector3(-1, 0, 0); // the view's left: +x, yaw 90
        rig.Host.StepSeconds(0.5);
        // The pause lets the character stop, so feet and report agree, and shows that the yaw
        // outlasts the input.
        rig.Input.Move = Vector3.Zero;
        rig.Host.StepSeconds(0.5);

        var json = JsonSerializer.Serialize(RunReport.Collect(1));
        using var doc = JsonDocument.Parse(json);
        var player = doc.RootElement.GetProperty("player");
        var pos = player.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(3, pos.Length);
        Assert.InRange(pos[0] - rig.Feet.X, -0.01f, 0.01f);
        Assert.True(pos[0] > 3f);
        Assert.InRange(pos[1], -0.02f, 0.02f);
        Assert.InRange(pos[2], 2.99f, 3.01f);
        Assert.InRange(player.GetProperty("yaw").GetSingle(), 89.5f, 90.5f);
        Assert.True(player.GetProperty("grounded").GetBoolean());
    }
}
