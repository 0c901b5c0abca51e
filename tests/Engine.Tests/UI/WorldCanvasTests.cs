using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.UI;

/// <summary>A world canvas drawn over the 1280×720 headless view: it grows as the camera nears, up to its cap of the window's height.</summary>
public sealed class WorldCanvasTests : EngineTest
{
    [Theory]
    // distance in metres, cap (0: none), expected height in window pixels
    [InlineData(20f, 0.1f, 36.0f)]   // far: smaller than the cap, as the perspective makes it
    [InlineData(1f, 0.1f, 72f)]     // near: held at a tenth of 720
    [InlineData(0.5f, 0.1f, 72f)]
    [InlineData(1f, 0f, 720f)]      // without a cap it fills the screen
    public void A_world_canvas_grows_with_nearness_up_to_its_cap(float distance, float cap, float expectedHeight)
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 90f; // focal length of half the window's height: a metre at 1 m is 360 px
        var go = new GameObject("Sign");
        go.Transform.Position = new Vector3(0, 0, distance);
        var canvas = go.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(500, 100);
        canvas.WorldPixelSize = 0.02f; // 2 m tall
        canvas.MaxScreenHeight = cap;

        Host.StepFrame();

        Assert.InRange(canvas.ScaleFactor * 100f, expectedHeight - 0.5f, expectedHeight + 0.5f);
    }
}
