using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The sound device as one raylib stream of 32-bit float stereo at 44,100 Hz, filled from the engine's mixer
/// whenever raylib has played a buffer. Without a device it stays silent and reports not ready, and the host
/// then only advances the mixer by time.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int Rate = 44100;
    /// <summary>Frames per stream buffer (raylib keeps two): about 46 ms each, enough for a slow frame.</summary>
    public const int FramesPerBuffer = 2048;

    private readonly Rl.AudioStream _stream;
    private readonly float[] _buffer = new float[FramesPerBuffer * 2];
    private readonly bool _deviceOpen;

    public bool IsReady { get; }
    public int SampleRate => Rate;

    public RaylibAudioOutput()
    {
        QuietAlsa(true);
        InitAudioDevice();
        // Raylib closes only a device that opened (and warns otherwise), so a failed one is not closed again.
        _deviceOpen = IsAudioDeviceReady();
        if (!_deviceOpen)
        {
            Log.Info("audio: no sound device; the game runs silent");
            return;
        }
        SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = LoadAudioStream(Rate, 32, 2);
        if (!IsAudioStreamValid(_stream))
        {
            Log.Info("audio: the sound device would not take a stream; the game runs silent");
            return;
        }
        PlayAudioStream(_stream);
        IsReady = true;
        Log.Info($"audio: playing at {Rate} Hz, stereo");
    }

    // ALSA prints every failed probe of a missing sound card straight to stderr; the one line above says it
    // better. The handler is declared variadic in C; ignoring the extra arguments is safe on the C calling
    // conventions this runs on.
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    private static void QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler = &IgnoreAlsaError;
            snd_lib_error_set_handler(quiet ? (IntPtr)handler : IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Pump(Action<float[], int> mix)
    {
        if (!IsReady) return;
        // Raylib double-buffers: at most both halves can be waiting.
        for (int i = 0; i < 2 && IsAudioStreamProcessed(_stream); i++)
        {
            mix(_buffer, FramesPerBuffer);
            fixed (float* p = _buffer) UpdateAudioStream(_stream, p, FramesPerBuffer);
        }
    }

    public void Dispose()
    {
        if (IsReady) UnloadAudioStream(_stream);
        if (_deviceOpen) CloseAudioDevice();
        QuietAlsa(false);
    }
}
