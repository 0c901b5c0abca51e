using Ovrin;

/// <summary>The loading screen: loads the game scene in the background while its bar fills.</summary>
public class LoadingScene : MonoBase
{
    public Image LoadingBar = null!;
    private readonly List<SceneLoadOperation> _scenesToLoad = new();
}
