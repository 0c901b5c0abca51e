using System.Buffers.Binary;
using System.Security.Cryptography;
using Ovrin.Audio.Synth;

namespace Torvane.Game.Tests.Sound;

/// <summary>The game's generated sounds, made once for the class with a PCM cache in a temp folder.</summary>
public sealed class GeneratedSounds : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "torvane-sounds-" + Guid.NewGuid().ToString("N"));
    public IReadOnlyList<AudioClip> Clips { get; }
    public SoundLoadReport Report { get; }
    public string CachePath => Path.Combine(Folder, SoundLibrary.CacheFileName);

    public GeneratedSounds()
    {
        Directory.CreateDirectory(Folder);
        Clips = SoundLibrary.LoadClips(Folder, out var report);
        Report = report;
    }

    public void Dispose() => Directory.Delete(Folder, true);
}

/// <summary>What the player hears: every clip is audible, never clips, and the tracks are long enough to loop gently.</summary>
public sealed class GeneratedSoundsTests : IClassFixture<GeneratedSounds>
{
    private readonly GeneratedSounds _sounds;

    public GeneratedSoundsTests(GeneratedSounds sounds) => _sounds = sounds;

    public static TheoryData<string> Names() => new(GameSounds.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_clip_is_audible_does_not_clip_has_no_dc_and_music_lasts_at_least_30_seconds(string name)
    {
        var clip = _sounds.Clips.Single(c => c.Name == name);
        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);

        double sum = 0, sumSquares = 0;
        float peak = 0;
        foreach (var x in clip.Samples)
        {
            Assert.True(float.IsFinite(x));
            sum += x;
            sumSquares += x * x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        double rms = Math.Sqrt(sumSquares / clip.Samples.Length);
        double mean = sum / clip.Samples.Length;

        Assert.True(rms > 0.02, $"{name}: RMS {rms:F4} is too quiet");
        Assert.True(peak < 1.0f, $"{name}: peak {peak:F4} clips");
        Assert.True(Math.Abs(mean) < 1e-3, $"{name}: mean {mean:E2} (a DC offset)");
        // A one-shot starts and ends at silence: no click as its source starts or stops.
        if (name.StartsWith("sfx_", StringComparison.Ordinal))
            Assert.True(MathF.Abs(clip.Samples[0]) < 1e-3f && MathF.Abs(clip.Samples[^1]) < 1e-3f, $"{name}: does not start and end at zero");
        if (name.StartsWith("mfx_", StringComparison.Ordinal)) Assert.True(clip.Length >= 30f, $"{name}: {clip.Length:F1} s");
        else if (name.StartsWith("amb_", StringComparison.Ordinal)) Assert.InRange(clip.Length, 0.5f, 10f); // the world's loops
        else Assert.InRange(clip.Length, 0.05f, 3f);
    }

    [Fact]
    public void The_library_splits_the_clips_into_the_three_tracks_and_the_effects_in_order()
    {
        Assert.Equal(new[] { "mfx_music_0", "mfx_music_1", "mfx_music_2" }, SoundLibrary.Musics.Select(c => c.Name));
        Assert.Equal(new[] { "sfx_checkpoint", "sfx_button_low", "sfx_button_high", "sfx_purchase", "sfx_open", "sfx_close",
                "sfx_jump", "sfx_land", "sfx_step", "sfx_step_2", "sfx_step_3", "sfx_refused", "sfx_fall", "sfx_pickup", "sfx_finish",
                "sfx_door_open", "sfx_door_close" },
            SoundLibrary.Effects.Select(c => c.Name));
        // Every cue the game plays by name has its clip.
        string[] cues = [SoundUtils.CheckPointName, SoundUtils.JumpName, SoundUtils.LandName, SoundUtils.RefusedName,
            SoundUtils.FallName, SoundUtils.PickupName, SoundUtils.FinishName, .. SoundUtils.StepNames];
        Assert.All(cues, cue => Assert.Contains(cue, GameSounds.Names));
        Assert.Same(SoundLibrary.Get("sfx_open"), SoundLibrary.Get("sfx_open")); // made once per process
    }

    [Fact]
    public void A_valid_cache_gives_back_the_same_samples_bit_for_bit()
    {
        Assert.Equal("synthesis", _sounds.Report.Source);
        var again = SoundLibrary.LoadClips(_sounds.Folder, out var report);
        Assert.Equal("cache", report.Source);
        for (int i = 0; i < again.Count; i++)
        {
            Assert.Equal(_sounds.Clips[i].Name, again[i].Name);
            Assert.Equal(_sounds.Clips[i].Samples, again[i].Samples);
        }
    }

    /// <summary>The most the cache may take in the data folder: half of what it took when it held the music too.</summary>
    private const long CacheByteLimit = 11_400_000;

    [Fact]
    public void The_cache_holds_the_effects_and_loops_at_two_bytes_a_sample_within_its_size_limit_and_no_music()
    {
        var cached = _sounds.Clips.Where(c => !c.Name.StartsWith("mfx_", StringComparison.Ordinal)).ToArray();
        long samples = cached.Sum(c => (long)c.Samples.Length);
        long headers = cached.Sum(c => 12L + c.Name.Length);
        long size = new FileInfo(_sounds.CachePath).Length;
        Assert.Equal(8 + 4 + 16 + 4 + headers + samples * sizeof(short) + 32, size);
        Assert.True(size <= CacheByteLimit, $"the sound cache takes {size} bytes, over {CacheByteLimit}");
        // The tracks still come with a valid cache, made afresh.
        var again = SoundLibrary.LoadClips(_sounds.Folder, out var report);
        Assert.Equal("cache", report.Source);
        Assert.Equal(GameSounds.Names, again.Select(c => c.Name));
        Assert.True(report.FirstTrackMilliseconds <= report.MusicMilliseconds, report.ToString());
    }

    [Fact]
    public void A_first_launch_plays_the_samples_a_later_one_reads_and_a_track_made_beside_the_others_is_the_one_made_alone()
    {
        // What the synthesis hands the game is already on the 16-bit grid, so the cache loses nothing of it.
        foreach (var clip in _sounds.Clips)
            Assert.All(clip.Samples.Where((_, i) => i % 997 == 0), x => Assert.Equal(MathF.Round(x * 32767f), x * 32767f, 3));
        // The tracks are made on workers side by side: they share no state, so each is the very track made on its own.
        var alone = GameSounds.Build(SoundUtils.MusicName);
        Assert.Equal(SoundLibrary.FromPcm16(SoundLibrary.ToPcm16(alone.Samples)), _sounds.Clips.Single(c => c.Name == SoundUtils.MusicName).Samples);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]      // an overshoot is clamped, never wrapped round into a loud click of the other sign
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]     // a broken sample is silence
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(0.25f, 8192)]
    public void A_sample_is_kept_as_the_nearest_16_bit_value_within_full_scale(float sample, short stored)
    {
        Assert.Equal(stored, Assert.Single(SoundLibrary.ToPcm16([sample])));
        Assert.Equal(stored / 32767f, Assert.Single(SoundLibrary.FromPcm16([stored])));
    }

    public static TheoryData<string, string> Damage() => new()
    {
        { "one sample byte flipped", "checksum mismatch" },
        { "cut short", "checksum mismatch" },
        { "too short for a header", "file too short" },
        { "another build of the synthesiser", "made by another build of the synthesiser" },
        { "another layout version", "other layout version" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_stale_cache_is_refused_with_its_reason(string damage, string reason)
    {
        var bytes = File.ReadAllBytes(_sounds.CachePath);
        switch (damage)
        {
            case "one sample byte flipped": bytes[bytes.Length / 2] ^= 0x40; break;
            case "cut short": bytes = bytes[..(bytes.Length - 1000)]; break;
            case "too short for a header": bytes = bytes[..20]; break;
            case "another build of the synthesiser": bytes[12] ^= 0xFF; Rehash(bytes); break;   // fingerprint follows magic and version
            case "another layout version": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), 1); Rehash(bytes); break; // the layout of 32-bit float samples
        }
        Assert.Null(SoundLibrary.ParseCache(bytes, out var problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void A_corrupt_cache_file_is_rebuilt_and_replaced_never_a_crash_and_an_older_set_s_cache_is_removed()
    {
        var folder = Path.Combine(_sounds.Folder, "corrupt");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, SoundLibrary.CacheFileName), new byte[5000]);
        File.WriteAllBytes(Path.Combine(folder, "sounds-v1.bin"), new byte[100]); // the caches of earlier sets of sounds
        File.WriteAllBytes(Path.Combine(folder, "sounds-v3.bin"), new byte[100]);

        var clips = SoundLibrary.LoadClips(folder, out var rebuilt);
        Assert.Equal("synthesis", rebuilt.Source);
        Assert.Contains("checksum mismatch", rebuilt.Note);
        Assert.Equal(_sounds.Clips[3].Samples, clips[3].Samples);

        SoundLibrary.LoadClips(folder, out var next);
        Assert.Equal("cache", next.Source);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Equal([SoundLibrary.CacheFileName], Directory.GetFiles(folder).Select(Path.GetFileName)); // the old set's cache is gone
    }

    [Fact]
    public void Unfinished_cache_files_of_gone_or_old_launches_are_removed_and_a_live_writer_s_is_kept()
    {
        var folder = Path.Combine(_sounds.Folder, "stale");
        Directory.CreateDirectory(folder);
        var now = DateTime.UtcNow;
        string Temp(string pid, TimeSpan age)
        {
            var path = Path.Combine(folder, $"{SoundLibrary.CacheFileName}.{pid}.tmp");
            File.WriteAllBytes(path, new byte[64]);
            File.SetLastWriteTimeUtc(path, now - age);
            return path;
        }
        // A process id that no process has: the highest Linux allows is 4194304.
        var gone = Temp("4194999", TimeSpan.FromSeconds(5));
        const int live = 1; // always running
        var liveFresh = Temp("1", TimeSpan.FromSeconds(5));
        var liveOld = Path.Combine(folder, $"sounds-v0.bin.{live}.tmp"); // an earlier layout's, long forgotten (the id reused since)
        File.WriteAllBytes(liveOld, new byte[64]);
        File.SetLastWriteTimeUtc(liveOld, now - TimeSpan.FromMinutes(10));
        var ours = Temp(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), TimeSpan.Zero);
        var other = Path.Combine(folder, "notes.tmp"); // not the cache's
        File.WriteAllText(other, "keep");

        Assert.Equal(2, SoundLibrary.RemoveStaleTemps(folder, now));
        Assert.False(File.Exists(gone));
        Assert.False(File.Exists(liveOld));
        Assert.True(File.Exists(liveFresh)); // another launch may be writing it right now
        Assert.True(File.Exists(ours)); // this launch's own, being written
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void ExportWavs_writes_every_clip_as_16_bit_pcm_into_a_new_folder()
    {
        var folder = Path.Combine(_sounds.Folder, "export", "wavs");
        // The process-wide clips may be made here; their cache then goes to this host's data folder.
        using var host = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(_sounds.Folder, "data") });
        int count = SoundLibrary.ExportWavs(folder);

        Assert.Equal(GameSounds.Names.Count, count);
        foreach (var name in GameSounds.Names)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, name + ".wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
            int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
            Assert.Equal(SoundLibrary.Get(name).Samples.Length * 2, dataBytes);
            Assert.Equal(44 + dataBytes, bytes.Length);
        }
    }

    private static void Rehash(byte[] bytes)
    {
        var hash = SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32));
        hash.CopyTo(bytes, bytes.Length - 32);
    }
}
