using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Ovrin.Audio.Synth;

/// <summary>
/// The game's sounds as engine clips, named after the synthesised clips ("mfx_music_0", "sfx_checkpoint", …), made once
/// per process. Synthesis takes most of a second, so the PCM is kept in the data folder as <see cref="CacheFileName"/>
/// and read back on later launches; the cache is checked against this build of the synthesiser and a checksum, and a
/// stale or damaged one is rebuilt, never trusted.
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// File name of the PCM cache in the data folder; the number goes up whenever the set of sounds (or the file's
    /// layout) changes, so a cache of another set is never even opened.
    /// </summary>
    public const string CacheFileName = "sounds-v2.bin";

    /// <summary>Caches of earlier sets of sounds, deleted once the current one is written: nothing reads them again.</summary>
    private static readonly string[] OldCacheFileNames = ["sounds-v1.bin"];

    private const int FormatVersion = 1;
    private static readonly byte[] Magic = "TVSNDPCM"u8.ToArray();
    private const int HashBytes = 32;

    private static readonly object _gate = new();
    private static IReadOnlyList<AudioClip>? _clips;
    private static Task? _warmUp;

    /// <summary>How the clips of this process were made, once they are; null before.</summary>
    public static SoundLoadReport? LastLoad { get; private set; }

    /// <summary>Every clip, music first, in the synthesiser's order; made (or read from the cache) on first use.</summary>
    public static IReadOnlyList<AudioClip> Clips
    {
        get
        {
            EnsureLoaded();
            return _clips!;
        }
    }

    /// <summary>The music tracks ("mfx_…"), in order.</summary>
    public static IReadOnlyList<AudioClip> Musics => Clips.Where(c => c.Name.StartsWith("mfx_", StringComparison.Ordinal)).ToArray();

    /// <summary>The sound effects ("sfx_…"), in order.</summary>
    public static IReadOnlyList<AudioClip> Effects => Clips.Where(c => c.Name.StartsWith("sfx_", StringComparison.Ordinal)).ToArray();

    /// <summary>The clip of that name.</summary>
    /// <exception cref="KeyNotFoundException">No clip has that name.</exception>
    public static AudioClip Get(string name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        throw new KeyNotFoundException($"no sound named '{name}' (sounds: {string.Join(", ", GameSounds.Names)})");
    }

    /// <summary>
    /// Starts making the clips on a worker thread, so start-up can go on meanwhile; the first reader of
    /// <see cref="Clips"/> waits for it. Call after the host has set the data folder.
    /// </summary>
    public static Task BeginWarmUp()
    {
        lock (_gate) return _warmUp ??= Task.Run(EnsureLoaded);
    }

    /// <summary>Makes the clips now unless they are made already (reading the cache in <see cref="Application.DataPath"/> when there is one).</summary>
    public static void EnsureLoaded()
    {
        lock (_gate)
        {
            if (_clips != null) return;
            // Only a data folder that exists: a host that kept everything in memory has none to fill.
            var dir = !string.IsNullOrEmpty(Application.DataPath) && Directory.Exists(Application.DataPath) ? Application.DataPath : null;
            _clips = LoadClips(dir, out var report);
            LastLoad = report;
            Log.Info($"sounds: {report}");
        }
    }

    /// <summary>
    /// Makes every clip: from the cache in <paramref name="cacheDirectory"/> when it is valid for this build, else by
    /// synthesis, writing a fresh cache there (the directory must exist). With no directory nothing is read or written.
    /// Never throws for a bad or unwritable cache.
    /// </summary>
    public static IReadOnlyList<AudioClip> LoadClips(string? cacheDirectory, out SoundLoadReport report)
    {
        var watch = Stopwatch.StartNew();
        string? path = cacheDirectory == null ? null : Path.Combine(cacheDirectory, CacheFileName);
        string? note = null;
        if (cacheDirectory != null) RemoveStaleTemps(cacheDirectory, DateTime.UtcNow);
        if (path != null && File.Exists(path))
        {
            var cached = TryReadCache(path, out note);
            if (cached != null)
            {
                report = new SoundLoadReport("cache", watch.Elapsed.TotalMilliseconds, path, null);
                return cached;
            }
        }

        var built = GameSounds.BuildAll().Select(c => new AudioClip(c.Name, c.Samples, c.SampleRate)).ToArray();
        double buildMs = watch.Elapsed.TotalMilliseconds;
        if (path != null)
        {
            var writeProblem = TryWriteCache(path, built);
            if (writeProblem != null) note = note == null ? writeProblem : note + "; " + writeProblem;
        }
        report = new SoundLoadReport("synthesis", buildMs, path, note);
        return built;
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
    // UTF-8 bytes), sample rate and sample count; then every clip's samples as 32-bit floats; last, the SHA-256 of all
    // bytes before it.
    private const string StaleBuild = "made by another build of the synthesiser";

    private static AudioClip[]? TryReadCache(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!BitConverter.IsLittleEndian) { problem = "cache skipped on a big-endian machine"; return null; }
            var bytes = File.ReadAllBytes(path);
            var clips = ParseCache(bytes, out problem);
            // A cache from an earlier build is expected after an update; only a damaged one is worth a warning.
            if (clips == null && problem == StaleBuild) Log.Info($"sound cache '{path}' is from another build; the sounds are made again");
            else if (clips == null) Log.Warning($"sound cache '{path}' not used ({problem}); the sounds are made again");
            return clips;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cache not readable: {e.Message}";
            Log.Warning($"sound cache '{path}' not used ({problem}); the sounds are made again");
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
        var names = GameSounds.Names;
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
        if (body.Length - at != totalSamples * sizeof(float)) { problem = "sample data of the wrong size"; return null; }

        var clips = new AudioClip[count];
        for (int i = 0; i < count; i++)
        {
            var samples = new float[heads[i].Samples];
            var span = body.Slice(at, samples.Length * sizeof(float));
            MemoryMarshal.Cast<byte, float>(span).CopyTo(samples);
            at += span.Length;
            clips[i] = new AudioClip(heads[i].Name, samples, heads[i].Rate);
        }
        return clips;
    }

    /// <summary>A temporary cache file older than this is stale even if its process id is in use (ids are reused).</summary>
    public static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes the half-written cache files ("sounds-v1.bin.&lt;pid&gt;.tmp") that a launch stopped during the cache
    /// write left behind: those whose process is gone, or older than <see cref="StaleTempAge"/>. Returns how many
    /// were removed; never throws.
    /// </summary>
    public static int RemoveStaleTemps(string directory, DateTime nowUtc)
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
        if (removed > 0) Log.Info($"sounds: removed {removed} unfinished cache file{(removed == 1 ? "" : "s")} of earlier launches");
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

    private static string? TryWriteCache(string path, IReadOnlyList<AudioClip> clips)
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
                foreach (var c in clips) Put(MemoryMarshal.AsBytes(c.Samples.AsSpan()));
                file.Write(hash.GetHashAndReset());
            }
            // Replacing in one step: a launch that stops half-way leaves the old cache or none, never half a file.
            File.Move(temp, path, overwrite: true);
            DeleteOldCaches(Path.GetDirectoryName(path)!);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Warning($"sound cache '{path}' not written: {e.Message}");
            return $"cache not written: {e.Message}";
        }
    }

    private static void DeleteOldCaches(string directory)
    {
        foreach (var name in OldCacheFileNames)
        {
            var old = Path.Combine(directory, name);
            try { if (File.Exists(old)) File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"old sound cache '{old}' not deleted: {e.Message}"); }
        }
    }

    private static int ReadInt(ReadOnlySpan<byte> data, ref int at)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at, 4));
        at += 4;
        return v;
    }
}

/// <summary>How the clips were made: <see cref="Source"/> is "cache" or "synthesis", in <see cref="Milliseconds"/> of wall time.</summary>
public sealed record SoundLoadReport(string Source, double Milliseconds, string? CachePath, string? Note)
{
    public override string ToString() =>
        $"{Source} in {Milliseconds:F0} ms" + (CachePath != null ? $" (cache {CachePath})" : " (no cache)") + (Note != null ? $"; {Note}" : "");
}
