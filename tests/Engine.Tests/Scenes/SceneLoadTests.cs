/*
 * Checks how scenes are built, swapped and torn down. The constructor registers three builders,
 * and the tests load them at once or asynchronously, step the host, and read the order of
 * callbacks that Recorder components leave in the shared Journal. A load asked for between frames
 * takes effect inside the call, one asked for during a frame waits for its end, and an
 * asynchronous one advances as frames are stepped. Tests of a swap run a frame and clear the
 * Journal first, so that earlier callbacks do not mix with those under test.
 */
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Scenes;

public sealed class SceneLoadTests : EngineTest
{
    /// <summary>
    /// Registering must not run a builder: the one for "Broken" throws, which would fail the tests
    /// already in this constructor.
    /// </summary>
    public SceneLoadTests()
    {
        SceneManager.Register("Menu", _ =>
        {
            var root = new GameObject("menu.root");
            root.AddComponent<Recorder>();
            var child = new GameObject("menu.child");
            child.Transform.SetParent(root.Transform);
            child.AddComponent<Recorder>();
        });
        SceneManager.Register("Game", _ => new GameObject("game.root").AddComponent<Recorder>());
        SceneManager.Register("Broken", _ =>
        {
            // An object is made before the throw so that the tests can check that a half-built
            // scene leaves nothing behind.
            new GameObject("broken.root").AddComponent<Recorder>();
            throw new InvalidOperationException("course file missing");
        });
    }

    /// <summary>
    /// Single throws unless exactly one root object has the name. A child is not a root, so
    /// "menu.child" has to be reached through its parent's transform.
    /// </summary>
    private static GameObject Only(string name) => SceneManager.ActiveScene!.RootObjects.Single(o => o.Name == name);

    [Fact]
    public void Objects_made_by_a_builder_wake_together_once_it_returns()
    {
        Assert.True(Host.LoadFirstScene("Menu"));
        // Waking goes object by object, parent before child, with Awake directly followed by
        // OnEnable, and not as one pass of Awake and then one of OnEnable.
        Assert.Equal(new[] { "menu.root.Awake", "menu.root.OnEnable", "menu.child.Awake", "menu.child.OnEnable" }, Journal.Take());
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void A_synchronous_load_replaces_the_scene_and_destroys_its_objects()
    {
        Host.LoadFirstScene("Menu");
        var root = Only("menu.root");
        var child = root.Transform.GetChild(0).GameObject;
        // The scene is kept in a variable because ActiveScene refers to the new one after the
        // load, and the old one is still to be asked whether it was unloaded.
        var oldScene = SceneManager.ActiveScene!;
        Host.StepFrame();
        Journal.Clear();

        SceneManager.LoadScene("Game");

        // Disabling runs from parent to child, destroying from child to parent, and the old scene
        // is finished before the new one wakes. No frame is stepped in between, so the load did
        // this within the call.
        Assert.Equal(new[] { "menu.root.OnDisable", "menu.child.OnDisable", "menu.child.OnDestroy", "menu.root.OnDestroy", "game.root.Awake", "game.root.OnEnable" }, Journal.Take());
        // The variable still holds a reference, so it is the type's own == that reports a
        // destroyed object as null. Assert.Null would look at the bare reference and fail.
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(oldScene.IsUnloaded);
        Assert.Equal("Game", SceneManager.ActiveScene!.Name);
        Assert.Null(GameObject.Find("menu.root"));
        Assert.Single(SceneManager.LoadedScenes);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        Host.LoadFirstScene("Menu");
        var root = Only("menu.root");
        root.AddComponent<LoadInUpdate>().Scene = "Game";
        // The loader skips its first Update, so this frame passes without a load and the next one,
        // after the Journal is cleared, asks for it.
        Host.StepFrame();
        Journal.Clear();

        Host.StepFrame();
        var calls = Journal.Take();
        // The whole frame ran in the old scene; the swap came after its last LateUpdate.
        int lastLate = Array.LastIndexOf(calls, "menu.root.LateUpdate");
        int firstDestroy = Array.IndexOf(calls, "menu.root.OnDestroy");
        // A missing OnDestroy gives -1, which cannot be greater than a valid index, so this one
        // condition also covers a swap that did not happen.
        Assert.True(lastLate >= 0 && firstDestroy > lastLate, string.Join(", ", calls));
        Assert.Equal("game.root.OnEnable", calls[^1]);
        Assert.True(root == null);
        Assert.Equal("Game", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void An_asynchronous_load_reports_rising_progress_then_done_then_the_new_scene_is_active()
    {
        Host.LoadFirstScene("Menu");
        var oldRoot = Only("menu.root");
        var op = SceneManager.LoadSceneAsync("Game");
        int completions = 0;
        op.Completed += _ => completions++;

        var progress = new List<float>();
        // The bound of 20 frames turns a load that does not finish into a failed assertion below
        // instead of an endless loop.
        for (int i = 0; i < 20 && !op.IsDone; i++)
        {
            Host.StepFrame();
            progress.Add(op.Progress);
            if (!op.IsDone)
            {
                Assert.True(oldRoot, "the old scene keeps running until the new one activates");
                Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
                Assert.Null(GameObject.Find("game.root"));
            }
        }

        Assert.True(op.IsDone);
        // At least three readings are needed for the checks that follow: they compare neighbours
        // and read the last but one, which must still lie below 1.
        Assert.True(progress.Count >= 3, $"progress seen: {string.Join(", ", progress)}");
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] > progress[i - 1], $"progress did not rise: {string.Join(", ", progress)}");
        Assert.True(progress[^2] < 1f);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1, completions);
        Assert.False(op.Failed);
        Assert.Equal("Game", SceneManager.ActiveScene!.Name);
        Assert.NotNull(GameObject.Find("game.root"));
        Assert.True(oldRoot == null);

        // Further frames are run to show that the completion event is not raised a second time.
        Host.StepFrames(2);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_asynchronous_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        Host.LoadFirstScene("Menu");
        var op = SceneManager.LoadSceneAsync("Game");
        // Activation is held back before the first frame is stepped; otherwise the load could
        // finish and swap the scene on its own.
        op.AllowSceneActivation = false;
        Host.StepFrames(10);
        Assert.Equal(0.9f, op.Progress, 1e-4f);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);

        op.AllowSceneActivation = true;
        // One frame is enough once activation is allowed, since the earlier ten have brought the
        // load up to that point.
        Host.StepFrame();
        Assert.True(op.IsDone);
        Assert.Equal("Game", SceneManager.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_builder_that_throws_logs_a_clear_error_and_leaves_the_current_scene(bool async)
    {
        Host.LoadFirstScene("Menu");
        var root = Only("menu.root");
        Host.StepFrame();
        Journal.Clear();

        if (async)
        {
            var op = SceneManager.LoadSceneAsync("Broken");
            int completions = 0;
            op.Completed += _ => completions++;
            Host.StepFrames(5);
            // A failed load counts as done, so code that waits on IsDone does not hang. Failure
            // shows in Failed, in a progress below 1 and in the Completed event staying silent.
            Assert.True(op.IsDone);
            Assert.True(op.Failed);
            Assert.True(op.Progress < 1f, "a failed load must not look finished");
            Assert.Equal(0, completions);
        }
        else SceneManager.LoadScene("Broken");
        Host.StepFrame();

        var error = Assert.Single(Errors);
        Assert.Contains("scene 'Broken'", error);
        Assert.Contains("InvalidOperationException: course file missing", error);
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
        Assert.True(root);
        Assert.Null(GameObject.Find("broken.root"));
        // The prefix "menu.root.OnD" matches both OnDisable and OnDestroy, so the old root was
        // neither switched off nor removed. No "broken.root" entry may appear, because objects
        // wake after their builder returns, and this one did not.
        Assert.DoesNotContain(Journal.Take(), c => c.StartsWith("broken.root", StringComparison.Ordinal) || c.StartsWith("menu.root.OnD", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_scene_name_is_an_error_that_lists_the_known_ones()
    {
        Host.LoadFirstScene("Menu");
        SceneManager.LoadScene("Gmae");
        // Read before the loads of "Nope" below, so that the count covers this one failed call.
        var error = Assert.Single(Errors);
        Assert.Contains("'Gmae' is not registered", error);
        Assert.Contains("Game", error.Replace("'Gmae'", ""));
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
        Assert.False(Host.LoadFirstScene("Nope"));
        var op = SceneManager.LoadSceneAsync("Nope");
        // No frame is stepped first: for an unknown name the operation comes back already done and
        // failed.
        Assert.True(op.IsDone && op.Failed);
    }

    [Fact]
    public void An_object_kept_across_loads_survives_and_keeps_running()
    {
        Host.LoadFirstScene("Menu");
        var keeper = new GameObject("keeper").AddComponent<UpdateCounter>();
        Object.DontDestroyOnLoad(keeper.GameObject);
        Host.StepFrame();
        SceneManager.LoadScene("Game");
        Host.StepFrames(2);

        Assert.True(keeper);
        // One frame before the load and two after it make three; the load itself adds no Update.
        Assert.Equal(3, keeper.Updates);
        Assert.Same(keeper, Object.FindFirstObjectByType<UpdateCounter>());
        Assert.True(keeper.GameObject.Scene!.IsPersistent);
    }

    private sealed class LoadInUpdate : Behaviour
    {
        public string Scene = "";
        private int _frames;
        protected internal override void Update()
        {
            // The postfix increment compares the old value: the first Update sees 0 and does
            // nothing, the second sees 1 and loads, and later ones see 2 or more.
            if (_frames++ == 1) SceneManager.LoadScene(Scene);
        }
    }
}
