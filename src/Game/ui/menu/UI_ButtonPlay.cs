using Ovrin;

/// <summary>The menu's play button: starts part 1 of the game through the loading scene.</summary>
public class UI_ButtonPlay : MonoBase
{
    /// <summary>Click handler: chooses the first part (<see cref="GameContext.Day"/> 0) and loads "LoadingScene".</summary>
    public void OnClick()
    {
        GameContext.Day = 0;
        SceneManager.LoadScene(Constants.LoadingScene);
    }
}
