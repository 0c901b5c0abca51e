using Ovrin;
using Ovrin.Audio.Synth;

namespace Torvane.Game.Tests.Sound;

/// <summary>
/// A held warm-up (the game holds the making of its sounds until its first frame is shown): nothing is made until it
/// is let go, scenes meanwhile see the sounds as coming and run, and a reader that needs the clips at once lets it go
/// instead of waiting for ever.
/// </summary>
[Collection(SoundMakingCollection.Name)]
public sealed class HeldWarmUpTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ManualResetEventSlim _makerCalled = new();
    private readonly IDisposable _scope;
    private readonly AudioClip[] _clips = GameSounds.Names.Select(n => SoundScene.Tone(n, 0.2f)).ToArray();

    public HeldWarmUpTests()
    {
        _scope = SoundLibrary.SubstituteMaker(_ =>
        {
            _makerCalled.Set();
            return _clips;
        });
    }

    public void Dispose()
    {
        // A test that failed before letting it go must not leave the making held for the next one.
        SoundLibrary.ReleaseWarmUp();
        _scope.Dispose();
        _host.Dispose();
        _makerCalled.Dispose();
    }

    [Fact]
    public void Nothing_is_made_until_it_is_let_go_while_the_splash_runs_its_frames()
    {
        var making = SoundLibrary.BeginHeldWarmUp(null);
        SceneManager.Register(SplashSceneBuilder.Name, SplashSceneBuilder.Build);
        Assert.True(_host.LoadFirstScene(SplashSceneBuilder.Name));
        _host.StepFrames(3);

        Assert.False(_makerCalled.IsSet);
        Assert.True(SoundLibrary.IsMaking);
        Assert.True(SoundManager.Instance!.ClipsPending);
        // A second start while held is the same making, still held.
        Assert.Same(making, SoundLibrary.BeginWarmUp(null));
        Assert.False(_makerCalled.IsSet);

        SoundLibrary.ReleaseWarmUp();
        Assert.True(((IAsyncResult)making).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1)), "the released making did not finish");
        _host.StepFrame();
        Assert.False(SoundManager.Instance!.ClipsPending);
        Assert.Equal(GameSounds.Names.Count(n => n.StartsWith("mfx_", StringComparison.Ordinal)), SoundManager.Instance.musics.Count);
    }

    [Fact]
    public async Task A_reader_that_needs_the_clips_now_lets_a_held_making_go_instead_of_waiting_for_ever()
    {
        var making = SoundLibrary.BeginHeldWarmUp(null);
        var reader = Task.Run(() => SoundLibrary.Clips);
        Assert.Same(reader, await Task.WhenAny(reader, Task.Delay(TimeSpan.FromMinutes(1))));
        Assert.Equal(_clips.Length, (await reader).Count);
        Assert.True(making.IsCompletedSuccessfully);
    }
}
