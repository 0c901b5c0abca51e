using Ovrin.Audio.Synth;
using Torvane.App.Tests.Support;
using Torvane.Engine;

namespace Torvane.App.Tests;

/// <summary>The app's start never waits for the game's sounds: they are made on a worker the first scenes do not wait for.</summary>
public class SoundStartTests
{
    [Fact]
    public void A_run_from_the_splash_shows_its_frames_and_ends_while_the_sounds_are_still_being_made()
    {
        using var dir = new TempDir();
        using var gate = new ManualResetEventSlim();
        string? cacheFolder = null;
        var clips = GameSounds.Names.Select(n => new AudioClip(n, new float[100], 1000)).ToArray();
        // A start that waited for its sounds would wait here until the gate gives up, and the run would end after it.
        using (SoundLibrary.SubstituteMaker(folder =>
        {
            cacheFolder = folder;
            gate.Wait(TimeSpan.FromSeconds(30));
            return clips;
        }))
        {
            var error = new StringWriter();
            int code;
            bool stillMaking;
            try { code = GameApp.Run(new AppOptions { DataDirectory = dir.File("data"), Headless = true, Frames = 5 }, error); }
            finally
            {
                stillMaking = SoundLibrary.IsMaking;
                gate.Set();
            }
            Assert.True(code == GameApp.ExitOk, error.ToString());
            Assert.True(stillMaking, "the run waited for the sounds");
            Assert.True(((IAsyncResult)SoundLibrary.BeginWarmUp(null)).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1)));
            // The worker was given the run's data folder for its cache.
            Assert.Equal(dir.File("data"), cacheFolder);
        }
    }
}
