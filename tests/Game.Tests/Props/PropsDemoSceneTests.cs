/*
 * Plays the props demo scene on a headless host with scripted keys. The constructor registers the
 * scene's builder and then loads it by name; the test steps time and reads the prompt, the door
 * and the car's body in turn. The steps share one timeline, so changing one wait shifts where the
 * visitor stands in the later ones.
 */
namespace Torvane.Game.Tests.Props;

public sealed class PropsDemoSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture exists before the scene
    /// is built.
    /// </summary>
    private readonly LogCapture _log = new();

    public PropsDemoSceneTests()
    {
        SceneManager.Register(PropsDemoScene.Name, PropsDemoScene.Build);
        SceneManager.LoadScene(PropsDemoScene.Name);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Single throws when no component or more than one of this type has the name.
    /// </summary>
    private static T Find<T>(string name) where T : Component
        => Object.FindObjectsByType<T>().Single(c => c.Name == name);

    [Fact]
    public void The_demo_runs_clean_its_door_answers_the_visitor_and_its_car_drives()
    {
        var keys = new HeldKeys(_host);
        var door = Object.FindFirstObjectByType<Door>()!;
        var prompt = Find<Text>("Door Prompt");
        var car = Object.FindFirstObjectByType<SimpleCarController>()!;
        var body = car.GetComponent<Rigidbody>()!;

        _host.StepSeconds(2);
        Assert.Equal("Open E", prompt.Content); // the visitor stands in the doorway
        keys.Tap(_host, KeyCode.E);
        _host.StepSeconds(2);
        Assert.InRange(MathX.Wrap180(door.Transform.EulerAngles.Y), 60f, 90.01f);

        _host.StepSeconds(4); // the visitor has walked off
        Assert.Equal(" ", prompt.Content);

        float z = body.Position.Z;
        keys.Hold(KeyCode.W);
        _host.StepSeconds(2);
        Assert.True(body.Position.Z - z > 3f, $"the car moved {body.Position.Z - z} m");

        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
