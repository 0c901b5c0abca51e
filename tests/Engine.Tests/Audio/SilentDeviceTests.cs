using System.Numerics;

namespace Torvane.Engine.Tests.Audio;

/// <summary>
/// A window whose sound device could not be opened: the host never asks the silent output for samples, and the
/// mixer keeps time by the clock instead, so sounds still start and end when they would have been heard.
/// </summary>
public sealed class SilentDeviceTests : IDisposable
{
    private sealed class Output(bool ready) : IAudioOutput
    {
        public int Pumps;
        public bool IsReady => ready;
        public int SampleRate => 44100;
        public void Pump(Action<float[], int> mix)
        {
            Pumps++;
            mix(new float[2 * 512], 512);
        }
    }

    private sealed class Window(IAudioOutput audio) : IWindowBackend
    {
        public Vector2 ScreenSize => new(640, 360);
        public bool CloseRequested => false;
        public bool IsFocused => true;
        public IAudioOutput? Audio => audio;
        public void PollInput(InputState input) { }
        public void Render(RenderFrame frame) { }
        public void SaveScreenshot(string path) { }
        public void Dispose() { }
    }

    /// <summary>A host over a window with the given output, stepped by hand at 60 frames a second.</summary>
    private sealed class ManualHost : GameHost
    {
        public ManualHost(IWindowBackend window) { Backend = window; }
    }

    private ManualHost? _host;

    public void Dispose() => _host?.Dispose();

    private AudioSource Start(Output output)
    {
        _host = new ManualHost(new Window(output));
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", new float[8000], 8000); // one second
        source.Play();
        return source;
    }

    [Fact]
    public void A_silent_device_is_never_asked_for_samples_and_a_sound_still_ends_on_time()
    {
        var output = new Output(ready: false);
        var source = Start(output);
        for (int i = 0; i < 50; i++) _host!.RunFrame(1.0 / 60);
        Assert.True(source.IsPlaying);
        Assert.Equal(50 / 60f, source.Time, 0.02f);
        for (int i = 0; i < 20; i++) _host!.RunFrame(1.0 / 60);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, output.Pumps);
    }

    [Fact]
    public void A_working_device_is_pumped_every_frame()
    {
        var output = new Output(ready: true);
        Start(output);
        for (int i = 0; i < 10; i++) _host!.RunFrame(1.0 / 60);
        Assert.Equal(10, output.Pumps);
    }
}
