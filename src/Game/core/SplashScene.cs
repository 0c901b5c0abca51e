using Ovrin;

/// <summary>The splash screen: loads the saved record, applies first-launch defaults, fills its bar, then loads the menu.</summary>
public class SplashScene : SingletonGame<SplashScene>
{
    public bool IsTest;
    public bool IsTestFull;
    public Image Bar = null!;
}
