/// <summary>Scene names.</summary>
public static class Constants
{
    public const string MenuScene = "MenuScene";
    public const string LoadingScene = "LoadingScene";
    public const string GameScene = "GameScene";
}

/// <summary>Object tags.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Untagged = "Untagged";
}

/// <summary>The game's shared enumerations.</summary>
public static class GameEnum
{
    public enum ControllerType { Mobile = 0, Keyboard = 1, BlueStack = 2 }
    public enum Axis { None = 0, X = 1, Y = 2 }
    public enum SkyType { Day = 0, Night = 1, Space = 2 }
    public enum ButtonType { Home = 0, Replay = 1 }
    public enum TutorialTriggerType { TouchSide = 0, Jump = 1 }
}

/// <summary>The part of the game chosen for the next game scene.</summary>
public static class GameContext
{
    /// <summary>The part ("day") of the game the next game scene plays, 0 for the first; the menu's play button sets it.</summary>
    public static int Day { get => S.Value.Day; set => S.Value.Day = value; }

    /// <summary>This world's choice; a new world starts at the first part.</summary>
    private sealed class State
    {
        public int Day;
    }

    private static readonly WorldLocal<State> S = new(() => new State());
}
