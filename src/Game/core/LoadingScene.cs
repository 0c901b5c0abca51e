using System.Collections;
using Ovrin;

/// <summary>
/// The loading screen: a second after it appears it loads the game scene in the background while its bar fills.
/// The bar shows the running sum of the load's progress sampled once a frame, clamped at 1, so it is full within
/// a few frames and stays full until the game scene replaces this one.
/// </summary>
public class LoadingScene : MonoBase
{
    /// <summary>Seconds of game time between the first frame and the start of the game scene's load.</summary>
    public const float StartDelay = 1f;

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
        _scenesToLoad.Add(SceneManager.LoadSceneAsync(Constants.GameScene));
        StartRoutine(ProgressRoutineName, ProgressRoutine());
    }

    /// <summary>Once a frame until every load is done: adds each running load's progress (0 to 1) to the total, clamped at 1, and shows it.</summary>
    public IEnumerator ProgressRoutine()
    {
        float total = 0f;
        for (int i = 0; i < _scenesToLoad.Count; i++)
        {
            var operation = _scenesToLoad[i];
            while (!operation.IsDone)
            {
                total = MathF.Min(total + operation.Progress, 1f);
                if (LoadingBar is not null && LoadingBar) LoadingBar.FillAmount = total;
                yield return null;
            }
        }
    }
}
