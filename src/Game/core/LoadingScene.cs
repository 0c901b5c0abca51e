using System.Collections;
using Ovrin;

/// <summary>
/// The loading screen: a second after it appears it loads the game scene in the background while its bar fills.
/// The bar follows the load's real progress (0.9, built and waiting, shows as full) but moves at most a full bar
/// per <see cref="MinFillSeconds"/>, so it fills smoothly rather than jumping from empty to full; the game scene is
/// let in once the bar is full.
/// </summary>
public class LoadingScene : MonoBase
{
    /// <summary>Seconds of game time between the first frame and the start of the game scene's load.</summary>
    public const float StartDelay = 1f;

    /// <summary>Seconds the bar takes at least to go from empty to full.</summary>
    public const float MinFillSeconds = 0.6f;

    /// <summary>A load's progress once its scene is built and waits to be let in.</summary>
    private const float ReadyProgress = 0.9f;

    private const string LoadingRoutineName = "LoadingRoutine";
    private const string ProgressRoutineName = "ProgressRoutine";

    /// <summary>The loading progress bar; its fill amount (0 to 1) follows the loads.</summary>
    public Image LoadingBar = null!;
    private readonly List<SceneLoadOperation> _scenesToLoad = new();

    /// <summary>The loads this screen waits for, in the order they began (one: the game scene).</summary>
    internal IReadOnlyList<SceneLoadOperation> ScenesToLoad => _scenesToLoad;

    /// <summary>First frame: the loading routine starts.</summary>
    protected override void Start()
    {
        StartRoutine(LoadingRoutineName, LoadingRoutine());
    }

    /// <summary>Waits <see cref="StartDelay"/>, begins the asynchronous load of the game scene and follows it on the bar.</summary>
    public IEnumerator LoadingRoutine()
    {
        yield return new WaitForSeconds(StartDelay);
        var load = SceneManager.LoadSceneAsync(Constants.GameScene);
        // Held at 0.9 once built, until the bar has caught up and shows full.
        load.AllowSceneActivation = false;
        _scenesToLoad.Add(load);
        StartRoutine(ProgressRoutineName, ProgressRoutine());
    }

    /// <summary>
    /// Once a frame until every load is done: the bar moves towards the loads' mean progress (each load's 0.9,
    /// built and waiting, counted as done) by at most <see cref="MinFillSeconds"/> per full bar; when it is full,
    /// the loads may activate.
    /// </summary>
    public IEnumerator ProgressRoutine()
    {
        float shown = 0f;
        while (true)
        {
            bool running = false;
            float sum = 0f;
            foreach (var load in _scenesToLoad)
            {
                running |= !load.IsDone;
                sum += load.IsDone ? 1f : MathF.Min(1f, load.Progress / ReadyProgress);
            }
            // Every load done (let in, or failed and logged): nothing left to follow.
            if (!running) yield break;
            shown = MathX.MoveTowards(shown, sum / _scenesToLoad.Count, Time.UnscaledDelta / MinFillSeconds);
            if (LoadingBar is not null && LoadingBar) LoadingBar.FillAmount = shown;
            if (shown >= 1f)
                foreach (var load in _scenesToLoad) load.AllowSceneActivation = true;
            yield return null;
        }
    }
}
