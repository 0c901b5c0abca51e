using static UiKit.Colors;

/// <summary>A scene that opens the controls screen over a small island, to try rebinding without a run.</summary>
public static class ControlsDemoScene
{
    [SceneBuilder("controls-demo")]
    public static void Build(Scene scene)
    {
        var sun = SceneKit.Sun(0.8f, MathX.FromEuler(50, -40, 0));
        SceneKit.Sky(scene, -sun.Transform.Forward, fogStart: 30f, fogEnd: 160f, ambient: new Color(0.45f, 0.47f, 0.56f));
        SceneKit.MainCamera(new Vector3(0, 5f, -16f), fieldOfView: 55f, lookAt: new Vector3(0, 3f, 0));
        SceneKit.Shape("Island", Mesh.Cylinder, new Vector3(0, -0.75f, 0), new Vector3(30, 1.5f, 30), Grass, isStatic: true);
        GameAudio.AddSoundManager(scene);
        var canvas = UiKit.Canvas("Canvas");
        ControlsScreenBuilder.Build(canvas.Transform);
        canvas.GameObject.AddComponent<OpenControlsAtStart>();
    }

    /// <summary>Opens the screen at the first frame and again whenever it was closed (Enter reopens it).</summary>
    private sealed class OpenControlsAtStart : Behaviour
    {
        protected override void Start() => PopupControls.Instance.Show();

        protected override void Update()
        {
            if (!PopupControls.Instance.IsOpen && Input.GetKeyDown(KeyCode.Enter)) PopupControls.Instance.Show();
        }
    }
}
