using System.Buffers.Binary;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Ovrin.Audio.Synth;

/// <summary>
/// The game's sounds as engine clips, named after the synthesised clips ("mfx_music_0", "sfx_checkpoint", …), made once
/// per process. The effects and the world's loops are kept in the data folder as <see cref="CacheFileName"/> (16-bit
/// samples) and read back on later launches; the cache is checked against this build of the synthesiser and a
/// checksum, and a stale or damaged one is rebuilt, never trusted. The music tracks (about two minutes each, most of
/// the bytes) are not cached: they are synthesised at every launch, each on a worker of its own, the menu's track
/// first. The game starts the clips with <see cref="BeginWarmUp(string?)"/> before its window opens; its scenes take
/// the effects and the menu's track with <see cref="TryGetEarlyClips"/> as soon as those are made and the other
/// tracks with <see cref="TryGetClips"/> later, so no frame waits for them.
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// File name of the PCM cache in the data folder; the number goes up whenever the set of sounds (or the file's
    /// layout) changes, so a cache of another set is never even opened.
    /// </summary>
    public const string CacheFileName = "sounds-v4.bin";

    /// <summary>Caches of earlier sets of sounds, deleted once the current one is written: nothing reads them again.</summary>
    private static readonly string[] OldCacheFileNames = ["sounds-v1.bin", "sounds-v2.bin", "sounds-v3.bin"];

    /// <summary>The clips the cache holds, in the synthesiser's order: every one but the music tracks.</summary>
    internal static IReadOnlyList<string> CachedNames { get; } = GameSounds.Names.Where(n => !IsMusic(n)).ToArray();

    /// <summary>The track the menu asks for first: it is made before the others, so the first music heard starts soonest.</summary>
    internal const string FirstTrack = SoundUtils.MusicName;

    /// <summary>With fewer cores than this the tracks after the first are made one after another, else side by side.</summary>
    private const int CoresForParallelTracks = 4;

    private const int FormatVersion = 2;
    private static readonly byte[] Magic = "TVSNDPCM"u8.ToArray();
    private const int HashBytes = 32;

    /// <summary>Full scale of a 16-bit sample: a sample of 1.0 is stored as this value.</summary>
    private const float PcmScale = 32767f;

    // The same for every world: the clips are immutable samples made once per process (minutes of synthesis), and
    // the worker that makes them reads no world state (its cache folder is passed in, its log lines wait for the main thread).
    private static readonly object _gate = new();
    /// <summary>The making of this process's clips: on a worker once a warm-up began, else on the first reader's thread.</summary>
    private static Task<IReadOnlyList<AudioClip>>? _making;
    /// <summary>The effects, the loops and the first track, done before the other tracks; set with <see cref="_making"/>.</summary>
    private static TaskCompletionSource<IReadOnlyList<AudioClip>>? _early;
    /// <summary>Stands in for <see cref="LoadClips(string?, out SoundLoadReport)"/> in tests (a gate, a failure); null in the game.</summary>
    private static Func<string?, Action<IReadOnlyList<AudioClip>>, IReadOnlyList<AudioClip>>? _maker;
    /// <summary>The log lines of the making, held until the main thread writes them (log sinks belong to the main thread).</summary>
    private static List<(LogLevel Level, string Text)> _pendingLines = new();
    private static bool _published;

    /// <summary>How the clips of this process were made, once they are; null before.</summary>
    public static SoundLoadReport? LastLoad { get; private set; }

    /// <summary>Every clip, music first, in the synthesiser's order; the first reader waits until they are made (or reads the cache).</summary>
    public static IReadOnlyList<AudioClip> Clips => Wait();

    /// <summary>The music tracks ("mfx_…"), in order.</summary>
    public static IReadOnlyList<AudioClip> Musics => MusicsOf(Clips);

    /// <summary>The sound effects ("sfx_…"), in order.</summary>
    public static IReadOnlyList<AudioClip> Effects => EffectsOf(Clips);

    /// <summary>The music tracks ("mfx_…") of <paramref name="clips"/>, in order.</summary>
    public static IReadOnlyList<AudioClip> MusicsOf(IReadOnlyList<AudioClip> clips) => clips.Where(c => c.Name.StartsWith("mfx_", StringComparison.Ordinal)).ToArray();

    /// <summary>The sound effects ("sfx_…") of <paramref name="clips"/>, in order.</summary>
    public static IReadOnlyList<AudioClip> EffectsOf(IReadOnlyList<AudioClip> clips) => clips.Where(c => c.Name.StartsWith("sfx_", StringComparison.Ordinal)).ToArray();

    /// <summary>What a scene's sound manager plays by name: the effects ("sfx_…") and the world's loops ("amb_…").</summary>
    public static IReadOnlyList<AudioClip> ManagerSoundsOf(IReadOnlyList<AudioClip> clips) =>
        clips.Where(c => c.Name.StartsWith("sfx_", StringComparison.Ordinal) || c.Name.StartsWith("amb_", StringComparison.Ordinal)).ToArray();

    /// <summary>The clip of that name.</summary>
    /// <exception cref="KeyNotFoundException">No clip has that name.</exception>
    public static AudioClip Get(string name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        throw new KeyNotFoundException($"no sound named '{name}' (sounds: {string.Join(", ", GameSounds.Names)})");
    }

    /// <summary>Starts making the clips on a worker thread with the cache in <see cref="Application.DataPath"/> (when that folder exists).</summary>
    public static Task BeginWarmUp() => BeginWarmUp(CurrentDataFolder());

    /// <summary>
    /// Starts making the clips on a worker thread, reading or writing the cache in <paramref name="cacheDirectory"/>
    /// (none when null or missing), so start-up goes on meanwhile; a second call returns the same task. Safe before
    /// any host exists: the worker logs nothing itself, its lines wait for <see cref="PublishReport"/>.
    /// </summary>
    public static Task BeginWarmUp(string? cacheDirectory)
    {
        lock (_gate)
        {
            if (_making != null) return _making;
            var early = _early = new TaskCompletionSource<IReadOnlyList<AudioClip>>(TaskCreationOptions.RunContinuationsAsynchronously);
            return _making = Task.Run(() => Make(cacheDirectory, early));
        }
    }

    /// <summary>Held back by <see cref="BeginHeldWarmUp"/> until <see cref="ReleaseWarmUp"/>; null when nothing is held.</summary>
    private static TaskCompletionSource? _hold;

    /// <summary>
    /// As <see cref="BeginWarmUp(string?)"/>, but the worker starts only at <see cref="ReleaseWarmUp"/>, or as soon as
    /// a reader needs the clips now: the game holds it until its first frame is shown, so the synthesis (several
    /// threads for seconds) does not compete with the start for the processor. Scenes see it as running meanwhile.
    /// </summary>
    public static Task BeginHeldWarmUp(string? cacheDirectory)
    {
        lock (_gate)
        {
            if (_making != null) return _making;
            var hold = _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var early = _early = new TaskCompletionSource<IReadOnlyList<AudioClip>>(TaskCreationOptions.RunContinuationsAsynchronously);
            return _making = hold.Task.ContinueWith(_ => Make(cacheDirectory, early), CancellationToken.None,
                TaskContinuationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Lets a held warm-up's worker start; does nothing when none is held.</summary>
    public static void ReleaseWarmUp()
    {
        TaskCompletionSource? hold;
        lock (_gate)
        {
            hold = _hold;
            _hold = null;
        }
        hold?.TrySetResult();
    }

    /// <summary>True while a warm-up runs: the clips are coming, and asking for them now would wait.</summary>
    public static bool IsMaking
    {
        get
        {
            var making = Volatile.Read(ref _making);
            return making != null && !making.IsCompleted;
        }
    }

    /// <summary>The clips once they are made, without waiting; false while they are being made, before any start and after a failure.</summary>
    public static bool TryGetClips([NotNullWhen(true)] out IReadOnlyList<AudioClip>? clips)
    {
        var making = Volatile.Read(ref _making);
        clips = making is { IsCompletedSuccessfully: true } ? making.Result : null;
        return clips != null;
    }

    /// <summary>
    /// The effects, the world's loops and the menu's track once they are made, without waiting (all the clips once
    /// every one is made); false before, and after a failure. The other tracks follow in <see cref="TryGetClips"/>.
    /// </summary>
    public static bool TryGetEarlyClips([NotNullWhen(true)] out IReadOnlyList<AudioClip>? clips)
    {
        if (TryGetClips(out clips)) return true;
        TaskCompletionSource<IReadOnlyList<AudioClip>>? early;
        lock (_gate) early = _early;
        clips = early?.Task is { IsCompletedSuccessfully: true } done ? done.Result : null;
        return clips != null;
    }

    /// <summary>Why the making failed (a fault of the synthesiser), once it has; null while it runs or after it succeeded.</summary>
    public static Exception? Failure
    {
        get
        {
            var making = Volatile.Read(ref _making);
            return making is { IsFaulted: true } ? making.Exception!.GetBaseException() : null;
        }
    }

    /// <summary>Makes the clips now unless they are made already (reading the cache in <see cref="Application.DataPath"/> when there is one); waits for a running warm-up.</summary>
    public static void EnsureLoaded() => Wait();

    /// <summary>
    /// Writes the making's log lines and its summary ("sounds: cache in 31 ms, menu music ready in 800 ms …"), or the error that ended it, once
    /// per process, when the making is over. Call on the main thread; while the clips are being made it does nothing.
    /// </summary>
    public static void PublishReport()
    {
        List<(LogLevel Level, string Text)> lines;
        SoundLoadReport? report;
        Exception? failure;
        lock (_gate)
        {
            if (_published || _making is not { IsCompleted: true } making) return;
            _published = true;
            lines = _pendingLines;
            _pendingLines = new();
            report = LastLoad;
            failure = making.IsFaulted ? making.Exception!.GetBaseException() : null;
        }
        foreach (var (level, text) in lines) Log.Write(level, text);
        if (failure != null) Log.Error($"sounds: the game's sounds could not be made ({failure.GetType().Name}: {failure.Message}); the game runs silent");
        else if (report != null) Log.Info($"sounds: {report}");
    }

    /// <summary>
    /// For tests: the clips of this process are made by <paramref name="maker"/> (given the cache folder) from now on,
    /// as if no clip had been made yet; disposing puts the real making back, again with nothing made.
    /// </summary>
    internal static IDisposable SubstituteMaker(Func<string?, IReadOnlyList<AudioClip>> maker) =>
        SubstituteMaker((folder, _) => maker(folder));

    /// <summary>
    /// As <see cref="SubstituteMaker(Func{string?, IReadOnlyList{AudioClip}})"/>, for a maker that may hand over the
    /// early clips (effects, loops, the menu's track) through its second argument before it returns them all.
    /// </summary>
    internal static IDisposable SubstituteMaker(Func<string?, Action<IReadOnlyList<AudioClip>>, IReadOnlyList<AudioClip>> maker)
    {
        lock (_gate)
        {
            _maker = maker;
            ForgetClips();
        }
        return new MakerScope();
    }

    private sealed class MakerScope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            lock (_gate)
            {
                if (_done) return;
                _done = true;
                _maker = null;
                ForgetClips();
            }
        }
    }

    private static void ForgetClips()
    {
        // A held worker that was never let go stays held: its making is forgotten with it.
        _hold = null;
        _making = null;
        _early = null;
        LastLoad = null;
        _pendingLines = new();
        _published = false;
    }

    private static string? CurrentDataFolder() =>
        // Only a data folder that exists: a host that kept everything in memory has none to fill.
        !string.IsNullOrEmpty(Application.DataPath) && Directory.Exists(Application.DataPath) ? Application.DataPath : null;

    private static IReadOnlyList<AudioClip> Wait()
    {
        Task<IReadOnlyList<AudioClip>> making;
        lock (_gate)
        {
            // Nobody started a worker (a tool, a test): the clips are made here, on this thread.
            if (_making == null)
            {
                var early = _early = new TaskCompletionSource<IReadOnlyList<AudioClip>>(TaskCreationOptions.RunContinuationsAsynchronously);
                _making = Task.FromResult(Make(CurrentDataFolder(), early));
            }
            making = _making;
        }
        // A reader that needs the clips now does not wait for a held start.
        ReleaseWarmUp();
        var clips = making.GetAwaiter().GetResult();
        // The readers are the game's own code on its main thread; the worker never comes here.
        PublishReport();
        return clips;
    }

    private static IReadOnlyList<AudioClip> Make(string? cacheDirectory, TaskCompletionSource<IReadOnlyList<AudioClip>> early)
    {
        try
        {
            Func<string?, Action<IReadOnlyList<AudioClip>>, IReadOnlyList<AudioClip>>? maker;
            lock (_gate) maker = _maker;
            if (maker != null)
            {
                var made = maker(cacheDirectory, ready => early.TrySetResult(ready));
                lock (_gate) LastLoad = new SoundLoadReport("substitute", 0, null, null);
                early.TrySetResult(made);
                return made;
            }
            var lines = new List<(LogLevel, string)>();
            var clips = LoadClips(cacheDirectory, out var report, lines, ready => early.TrySetResult(ready));
            lock (_gate)
            {
                _pendingLines.AddRange(lines);
                LastLoad = report;
            }
            early.TrySetResult(clips);
            return clips;
        }
        catch (Exception e)
        {
            early.TrySetException(e);
            throw;
        }
    }

    /// <summary>
    /// Makes every clip: the effects and loops from the cache in <paramref name="cacheDirectory"/> when it is valid for
    /// this build, else by synthesis, writing a fresh cache there (the directory must exist), and the music tracks by
    /// synthesis on workers, always. With no directory nothing is read or written.
    /// Never throws for a bad or unwritable cache. The samples are those a 16-bit cache holds, whichever way they were
    /// made, so a first launch and a later one play the very same sound.
    /// </summary>
    public static IReadOnlyList<AudioClip> LoadClips(string? cacheDirectory, out SoundLoadReport report)
    {
        var lines = new List<(LogLevel Level, string Text)>();
        var clips = LoadClips(cacheDirectory, out report, lines);
        foreach (var (level, text) in lines) Log.Write(level, text);
        return clips;
    }

    /// <summary>
    /// As <see cref="LoadClips(string?, out SoundLoadReport)"/>, with the log lines collected in <paramref name="log"/>
    /// instead of written; <paramref name="earlyReady"/> (on this thread) gets the effects, the loops and the first
    /// track as soon as they are made, while the other tracks are still being made.
    /// </summary>
    private static IReadOnlyList<AudioClip> LoadClips(string? cacheDirectory, out SoundLoadReport report, List<(LogLevel Level, string Text)> log,
        Action<IReadOnlyList<AudioClip>>? earlyReady = null)
    {
        var watch = Stopwatch.StartNew();
        // The tracks take most of the time: they start first, on workers of their own, while this thread does the rest.
        var tracks = StartTracks(watch);

        string? path = cacheDirectory == null ? null : Path.Combine(cacheDirectory, CacheFileName);
        string? note = null;
        if (cacheDirectory != null) RemoveStaleTemps(cacheDirectory, DateTime.UtcNow, log);
        AudioClip[]? others = null;
        string source = "cache";
        if (path != null && File.Exists(path)) others = TryReadCache(path, out note, log);
        if (others == null)
        {
            source = "synthesis";
            others = new AudioClip[CachedNames.Count];
            var pcm = new short[others.Length][];
            for (int i = 0; i < others.Length; i++)
            {
                var c = GameSounds.Build(CachedNames[i]);
                pcm[i] = ToPcm16(c.Samples);
                others[i] = new AudioClip(c.Name, FromPcm16(pcm[i]), c.SampleRate);
            }
            if (path != null)
            {
                var writeProblem = TryWriteCache(path, others, pcm, log);
                if (writeProblem != null) note = note == null ? writeProblem : note + "; " + writeProblem;
            }
        }
        double othersMs = watch.Elapsed.TotalMilliseconds;

        var (first, firstMs, firstAfterLaunch) = tracks[FirstTrack].GetAwaiter().GetResult();
        earlyReady?.Invoke(InOrder([first, .. others]));
        var all = new List<AudioClip>(others) { first };
        double musicMs = firstMs;
        foreach (var (name, track) in tracks)
        {
            if (name == FirstTrack) continue;
            var made = track.GetAwaiter().GetResult();
            all.Add(made.Clip);
            musicMs = Math.Max(musicMs, made.Milliseconds);
        }
        report = new SoundLoadReport(source, othersMs, path, note)
        {
            FirstTrackMilliseconds = firstMs, FirstTrackSecondsAfterLaunch = firstAfterLaunch, MusicMilliseconds = musicMs,
        };
        return InOrder(all);
    }

    private static bool IsMusic(string name) => name.StartsWith("mfx_", StringComparison.Ordinal);

    /// <summary>The clips in the synthesiser's order (<see cref="GameSounds.Names"/>).</summary>
    private static AudioClip[] InOrder(IEnumerable<AudioClip> clips)
    {
        var names = GameSounds.Names;
        return clips.OrderBy(c => IndexOf(names, c.Name)).ToArray();
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        return names.Count;
    }

    /// <summary>
    /// Starts making every music track: the first track at once on a worker of its own, the others once it is done
    /// (side by side when the machine has the cores, else one after another). Made beside the first they would slow
    /// it down by half (they share the memory bus and the collector; measured on a busy 15-core machine: 1.2 s instead
    /// of 0.8 s) for little gain, and only the first track is asked for at start. Each gives its clip (on the 16-bit grid, as the
    /// cached clips are), the milliseconds since <paramref name="watch"/> started when it was done, and for the first
    /// track the seconds since the process started (NaN when the system does not say).
    /// </summary>
    private static Dictionary<string, Task<(AudioClip Clip, double Milliseconds, double SecondsAfterLaunch)>> StartTracks(Stopwatch watch)
    {
        (AudioClip, double, double) MakeTrack(string name)
        {
            var c = GameSounds.Build(name);
            var clip = new AudioClip(c.Name, FromPcm16(ToPcm16(c.Samples)), c.SampleRate);
            return (clip, watch.Elapsed.TotalMilliseconds, name == FirstTrack ? SecondsSinceLaunch() : double.NaN);
        }

        var tasks = new Dictionary<string, Task<(AudioClip Clip, double Milliseconds, double SecondsAfterLaunch)>>(StringComparer.Ordinal);
        var first = Task.Factory.StartNew(() => MakeTrack(FirstTrack), TaskCreationOptions.LongRunning);
        tasks[FirstTrack] = first;
        bool sideBySide = Environment.ProcessorCount >= CoresForParallelTracks;
        var previous = (Task)first;
        foreach (var name in GameSounds.Names.Where(n => IsMusic(n) && n != FirstTrack))
        {
            // After the first (or the one before), whether it succeeded or not: a failure shows in its own task.
            var next = (sideBySide ? first : previous).ContinueWith(_ => MakeTrack(name), CancellationToken.None,
                TaskContinuationOptions.LongRunning, TaskScheduler.Default);
            tasks[name] = next;
            previous = next;
        }
        return tasks;
    }

    private static double SecondsSinceLaunch()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalSeconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return double.NaN; }
    }

    /// <summary>The samples (−1 to 1; anything outside is clamped, a non-finite one is silence) as 16-bit integers.</summary>
    internal static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            pcm[i] = float.IsFinite(x) ? (short)MathF.Round(Math.Clamp(x, -1f, 1f) * PcmScale) : (short)0;
        }
        return pcm;
    }

    /// <summary>16-bit samples back to floats of −1 to 1; the one conversion both the synthesis and the cache go through.</summary>
    internal static float[] FromPcm16(ReadOnlySpan<short> pcm)
    {
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / PcmScale;
        return samples;
    }

    /// <summary>
    /// Writes every clip as "&lt;name&gt;.wav" (16-bit PCM mono) into <paramref name="directory"/>, creating it;
    /// returns how many files were written.
    /// </summary>
    /// <exception cref="IOException">The folder or a file cannot be written (the message names it).</exception>
    public static int ExportWavs(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory.CreateDirectory(directory);
        int count = 0;
        foreach (var clip in Clips)
        {
            var file = Path.Combine(directory, clip.Name + ".wav");
            using var stream = File.Create(file);
            GameSounds.WriteWav(new SynthClip(clip.Name, clip.Samples, clip.SampleRate), stream);
            count++;
        }
        return count;
    }

    /// <summary>The build of the synthesiser a cache belongs to: any change to the game's code makes a new one.</summary>
    internal static Guid SynthFingerprint => typeof(GameSounds).Assembly.ManifestModule.ModuleVersionId;

    // Layout, little-endian: magic, version, fingerprint (16 bytes), clip count, then per clip its name (length and
    // UTF-8 bytes), sample rate and sample count; then every clip's samples as 16-bit signed integers (full scale
    // 32767); last, the SHA-256 of all bytes before it.
    private const string StaleBuild = "made by another build of the synthesiser";

    private static AudioClip[]? TryReadCache(string path, out string? problem, List<(LogLevel Level, string Text)> log)
    {
        problem = null;
        try
        {
            if (!BitConverter.IsLittleEndian) { problem = "cache skipped on a big-endian machine"; return null; }
            var bytes = File.ReadAllBytes(path);
            var clips = ParseCache(bytes, out problem);
            // A cache from an earlier build is expected after an update; only a damaged one is worth a warning.
            if (clips == null && problem == StaleBuild) log.Add((LogLevel.Info, $"sound cache '{path}' is from another build; the sounds are made again"));
            else if (clips == null) log.Add((LogLevel.Warning, $"sound cache '{path}' not used ({problem}); the sounds are made again"));
            return clips;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cache not readable: {e.Message}";
            log.Add((LogLevel.Warning, $"sound cache '{path}' not used ({problem}); the sounds are made again"));
            return null;
        }
    }

    internal static AudioClip[]? ParseCache(byte[] bytes, out string? problem)
    {
        problem = null;
        int headerMin = Magic.Length + 4 + 16 + 4;
        if (bytes.Length < headerMin + HashBytes) { problem = "file too short"; return null; }
        var body = bytes.AsSpan(0, bytes.Length - HashBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashBytes))) { problem = "checksum mismatch"; return null; }

        int at = 0;
        if (!body[..Magic.Length].SequenceEqual(Magic)) { problem = "not a sound cache"; return null; }
        at += Magic.Length;
        if (ReadInt(body, ref at) != FormatVersion) { problem = "other layout version"; return null; }
        if (new Guid(body.Slice(at, 16)) != SynthFingerprint) { problem = StaleBuild; return null; }
        at += 16;
        int count = ReadInt(body, ref at);
        var names = CachedNames;
        if (count != names.Count) { problem = "other set of sounds"; return null; }

        var heads = new (string Name, int Rate, int Samples)[count];
        long totalSamples = 0;
        for (int i = 0; i < count; i++)
        {
            if (at + 4 > body.Length) { problem = "truncated header"; return null; }
            int nameLength = ReadInt(body, ref at);
            if (nameLength < 0 || at + nameLength + 8 > body.Length) { problem = "truncated header"; return null; }
            var name = Encoding.UTF8.GetString(body.Slice(at, nameLength));
            at += nameLength;
            int rate = ReadInt(body, ref at), samples = ReadInt(body, ref at);
            if (name != names[i] || rate <= 0 || samples < 0) { problem = "other set of sounds"; return null; }
            heads[i] = (name, rate, samples);
            totalSamples += samples;
        }
        if (body.Length - at != totalSamples * sizeof(short)) { problem = "sample data of the wrong size"; return null; }

        var clips = new AudioClip[count];
        for (int i = 0; i < count; i++)
        {
            var span = body.Slice(at, heads[i].Samples * sizeof(short));
            clips[i] = new AudioClip(heads[i].Name, FromPcm16(MemoryMarshal.Cast<byte, short>(span)), heads[i].Rate);
            at += span.Length;
        }
        return clips;
    }

    /// <summary>A temporary cache file older than this is stale even if its process id is in use (ids are reused).</summary>
    public static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes the half-written cache files ("sounds-v3.bin.&lt;pid&gt;.tmp") that a launch stopped during the cache
    /// write left behind: those whose process is gone, or older than <see cref="StaleTempAge"/>. Returns how many
    /// were removed; never throws.
    /// </summary>
    public static int RemoveStaleTemps(string directory, DateTime nowUtc)
    {
        var lines = new List<(LogLevel Level, string Text)>();
        int removed = RemoveStaleTemps(directory, nowUtc, lines);
        foreach (var (level, text) in lines) Log.Write(level, text);
        return removed;
    }

    private static int RemoveStaleTemps(string directory, DateTime nowUtc, List<(LogLevel Level, string Text)> log)
    {
        int removed = 0;
        string[] files;
        try { files = Directory.GetFiles(directory, "sounds-v*.bin.*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            int start = name.IndexOf(".bin.", StringComparison.Ordinal) + 5, end = name.Length - 4;
            if (start < 5 || end <= start || !name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            if (!int.TryParse(name.AsSpan(start, end - start), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                bool old = nowUtc - File.GetLastWriteTimeUtc(file) > StaleTempAge;
                if (!old && ProcessIsAlive(pid)) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) log.Add((LogLevel.Info, $"sounds: removed {removed} unfinished cache file{(removed == 1 ? "" : "s")} of earlier launches"));
        return removed;
    }

    private static bool ProcessIsAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    private static string? TryWriteCache(string path, IReadOnlyList<AudioClip> clips, short[][] pcm, List<(LogLevel Level, string Text)> log)
    {
        if (!BitConverter.IsLittleEndian) return null;
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                void Put(ReadOnlySpan<byte> data) { file.Write(data); hash.AppendData(data); }
                var word = new byte[4];
                void PutInt(int v) { BinaryPrimitives.WriteInt32LittleEndian(word, v); Put(word); }

                Put(Magic);
                PutInt(FormatVersion);
                Put(SynthFingerprint.ToByteArray());
                PutInt(clips.Count);
                foreach (var c in clips)
                {
                    var name = Encoding.UTF8.GetBytes(c.Name);
                    PutInt(name.Length);
                    Put(name);
                    PutInt(c.SampleRate);
                    PutInt(c.Samples.Length);
                }
                foreach (var samples in pcm) Put(MemoryMarshal.AsBytes(samples.AsSpan()));
                file.Write(hash.GetHashAndReset());
            }
            // Replacing in one step: a launch that stops half-way leaves the old cache or none, never half a file.
            File.Move(temp, path, overwrite: true);
            DeleteOldCaches(Path.GetDirectoryName(path)!, log);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            log.Add((LogLevel.Warning, $"sound cache '{path}' not written: {e.Message}"));
            return $"cache not written: {e.Message}";
        }
    }

    private static void DeleteOldCaches(string directory, List<(LogLevel Level, string Text)> log)
    {
        foreach (var name in OldCacheFileNames)
        {
            var old = Path.Combine(directory, name);
            try { if (File.Exists(old)) File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Add((LogLevel.Warning, $"old sound cache '{old}' not deleted: {e.Message}")); }
        }
    }

    private static int ReadInt(ReadOnlySpan<byte> data, ref int at)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at, 4));
        at += 4;
        return v;
    }
}

/// <summary>
/// How the clips were made: the effects and loops came from <see cref="Source"/> ("cache" or "synthesis") in
/// <see cref="Milliseconds"/> of wall time; the music tracks are always synthesised, and their times count from the
/// same start.
/// </summary>
public sealed record SoundLoadReport(string Source, double Milliseconds, string? CachePath, string? Note)
{
    /// <summary>Milliseconds until the menu's track was made (it starts playing in the next frame); NaN when not measured.</summary>
    public double FirstTrackMilliseconds { get; init; } = double.NaN;

    /// <summary>Seconds from the process's start to the menu's track being made; NaN when not known.</summary>
    public double FirstTrackSecondsAfterLaunch { get; init; } = double.NaN;

    /// <summary>Milliseconds until every track was made; NaN when not measured.</summary>
    public double MusicMilliseconds { get; init; } = double.NaN;

    public override string ToString()
    {
        var text = System.Globalization.CultureInfo.InvariantCulture;
        string music = double.IsNaN(FirstTrackMilliseconds) ? ""
            : string.Create(text, $", menu music ready in {FirstTrackMilliseconds:F0} ms")
              + (double.IsNaN(FirstTrackSecondsAfterLaunch) ? "" : string.Create(text, $" ({FirstTrackSecondsAfterLaunch:F2} s after launch)"))
              + string.Create(text, $", all music in {MusicMilliseconds:F0} ms");
        return string.Create(text, $"{Source} in {Milliseconds:F0} ms") + music
            + (CachePath != null ? $" (cache {CachePath})" : " (no cache)") + (Note != null ? $"; {Note}" : "");
    }
}
