using Ovrin;
using Torvane.Packages.CharacterController;

namespace Torvane.Game.Tests.Autoplay;

/// <summary>
/// The bot on the game scene as the game builds it, on the headless fixed clock: it climbs through its keys and mouse
/// only, and after a fall past a checkpoint it takes the return button's rewarded video back there, as a player
/// would, and climbs on. Bounds are in seconds of game time, never of the wall clock.
/// </summary>
public sealed class BotClimbTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();

    public BotClimbTests()
    {
        LaunchOptions.AdsProfile = "always";
        _host = new HeadlessHost();
        SceneManager.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        LaunchOptions.AdsProfile = "real";
    }

    private bool Logged(string text) => _log.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void After_a_fall_past_a_checkpoint_the_bot_returns_there_for_a_video_and_climbs_on()
    {
        PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        var bot = AutoplayBot.Begin();
        var player = Object.FindFirstObjectByType<ThirdPersonController>()!;
        var start = player.Transform.Position;

        Assert.True(_host.StepUntil(() => Logged("autoplay: checkpoint 1 reached"), 60), "the bot did not reach the first checkpoint");
        // Moving keys only: the bot reached it by what it pressed, so its jumps were counted.
        Assert.True(bot.Jumps > 5);
        var checkpoint = P_Controller.Instance.CurrentCheckPoint;

        // The test (not the bot) drops the climber into the death area below the course.
        player.Transform.Position = new Vector3(checkpoint.X, -40f, checkpoint.Z);
        Assert.True(_host.StepUntil(() => P_Controller.Instance.IsFalling, 2));
        Assert.True(_host.StepUntil(() => !P_Controller.Instance.IsFalling, 5));
        Assert.True(Vector3.Distance(player.Transform.Position, start) < 1f, "a fall puts the climber back at the start");

        Assert.True(_host.StepUntil(() => RunStats.RewardedReturns == 1, 30), "the bot did not return by video");
        Assert.True(Vector3.Distance(player.Transform.Position, checkpoint) < 1.5f, $"returned to {player.Transform.Position}, not {checkpoint}");
        Assert.True(_host.StepUntil(() => Logged("autoplay: checkpoint 2 reached"), 90), "the bot did not climb on from the checkpoint");
        Assert.Equal(1, RunStats.RewardedReturns);
    }
}
