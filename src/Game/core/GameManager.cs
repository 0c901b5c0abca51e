using Ovrin;

/// <summary>Fixes the frame rate and starts the first music track; can reset the store for testing.</summary>
public class GameManager : SingletonGame<GameManager>
{
    public bool IsTest;
}
