using System;
using System.Collections.Generic;

namespace Ovrin.Audio.Synth;

/// <summary>The three buses every track is mixed from.</summary>
internal enum MixBus
{
    /// <summary>Drums and bass: dry, barely in the room.</summary>
    Rhythm,

    /// <summary>Chords: pad, keys, arpeggios.</summary>
    Harmony,

    /// <summary>The melody and what doubles it.</summary>
    Lead,
}

/// <summary>The parts of an arrangement a section lets play.</summary>
[Flags]
internal enum Parts
{
    /// <summary>Nothing plays.</summary>
    None = 0,

    /// <summary>The held chord.</summary>
    Pad = 1,

    /// <summary>The comping chords (electric piano).</summary>
    Keys = 2,

    /// <summary>The chord broken into an arpeggio.</summary>
    Arp = 4,

    /// <summary>The bass line.</summary>
    Bass = 8,

    /// <summary>The kick (and the ducking it drives).</summary>
    Kick = 16,

    /// <summary>The backbeat: snare and clap.</summary>
    Snare = 32,

    /// <summary>The hi-hats.</summary>
    Hats = 64,

    /// <summary>The busier variant of the groove: sixteenth hats, extra kicks, a moving bass.</summary>
    Busy = 128,

    /// <summary>A drum fill on the section's last bar.</summary>
    Fill = 256,

    /// <summary>A crash on the section's first bar.</summary>
    Crash = 512,

    /// <summary>The whole kit.</summary>
    Drums = Kick | Snare | Hats,
}

/// <summary>Voices a melody phrase can be played on.</summary>
internal enum Voice
{
    /// <summary>The track's melody instrument.</summary>
    Lead,

    /// <summary>The chime that answers or doubles it.</summary>
    Counter,
}

/// <summary>A four-bar written phrase (see <see cref="Notation"/>) on a voice, shifted by semitones.</summary>
internal sealed record Phrase(string Notes, Voice Voice = Voice.Lead, int Transpose = 0, float Level = 0.85f);

/// <summary>
/// One section of a track's form: how many bars, which parts play, over which chord progression
/// (an index into the song's own list), the phrases of the melody four bars apiece (null for a
/// four-bar rest), anything that doubles them, and a fader in dB.
/// </summary>
internal sealed record Section(string Name, int Bars, Parts Parts, int Progression = 0, Phrase?[]? Melody = null,
    Phrase?[]? Doubling = null, float LevelDb = 0f)
{
    /// <summary>Whether every part of <paramref name="part"/> plays in this section.</summary>
    public bool Has(Parts part) => (Parts & part) == part;
}

/// <summary>A tempo-synced feedback echo: delay in grid steps, feedback, damping low-pass in Hz, wet level.</summary>
internal sealed record EchoRecipe(double Steps, float Feedback, float Damping, float Wet);

/// <summary>How one bus is treated: its reverb send, how deep the kick ducks it (0..1), its echo.</summary>
internal sealed record BusRecipe(float Send, float Duck = 0f, EchoRecipe? Echo = null);

/// <summary>
/// Everything that makes one track, as data: tempo and feel, the form, the treatment of its three
/// buses and the room they share. <see cref="Compose"/> writes the notes; <see cref="MusicComposer.Mix"/>
/// is the one mechanism that turns the written buses into a mix for every track.
/// </summary>
internal sealed record MixRecipe(string Name, double Bpm, double Swing, uint Seed, IReadOnlyList<Section> Form,
    BusRecipe Rhythm, BusRecipe Harmony, BusRecipe Lead, float RoomSize, float RoomDamp, Action<Arrangement> Compose)
{
    /// <summary>Bars in the whole loop.</summary>
    public int Bars
    {
        get
        {
            int bars = 0;
            foreach (Section s in Form)
            {
                bars += s.Bars;
            }
            return bars;
        }
    }

    /// <summary>The treatment of <paramref name="bus"/>.</summary>
    public BusRecipe For(MixBus bus) => bus switch
    {
        MixBus.Rhythm => Rhythm,
        MixBus.Harmony => Harmony,
        _ => Lead,
    };
}

/// <summary>What a recipe's composer writes into: the song grid, its buses, the kick's ducker and the form.</summary>
internal sealed class Arrangement
{
    private readonly Bus[] _buses;
    private readonly int[] _sectionOfBar;
    private readonly int[] _sectionStart;

    /// <summary>Empty buses for <paramref name="recipe"/> on <paramref name="song"/>, which must be as many bars long as its form.</summary>
    /// <exception cref="ArgumentException">The song and the form differ in length.</exception>
    public Arrangement(MixRecipe recipe, Song song)
    {
        if (song.Bars != recipe.Bars)
        {
            throw new ArgumentException($"The song has {song.Bars} bars, the form of '{recipe.Name}' {recipe.Bars}.", nameof(song));
        }
        Recipe = recipe;
        Song = song;
        Rng = new Rng(recipe.Seed);
        Duck = new Ducker(song.Length, song.SampleRate);
        _buses = [song.NewBus(), song.NewBus(), song.NewBus()];
        _sectionOfBar = new int[song.Bars];
        _sectionStart = new int[recipe.Form.Count];
        int bar = 0;
        for (int s = 0; s < recipe.Form.Count; s++)
        {
            _sectionStart[s] = bar;
            for (int i = 0; i < recipe.Form[s].Bars; i++)
            {
                _sectionOfBar[bar++] = s;
            }
        }
    }

    /// <summary>The recipe being written.</summary>
    public MixRecipe Recipe { get; }

    /// <summary>The time grid of the whole loop.</summary>
    public Song Song { get; }

    /// <summary>The recipe's seeded randomness, for humanising.</summary>
    public Rng Rng { get; }

    /// <summary>The ducking curve the kicks write and the ducked buses follow.</summary>
    public Ducker Duck { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate => Song.SampleRate;

    /// <summary>One of the three buses.</summary>
    public Bus this[MixBus bus] => _buses[(int)bus];

    /// <summary>The section that <paramref name="bar"/> belongs to.</summary>
    public Section SectionAt(int bar) => Recipe.Form[_sectionOfBar[bar]];

    /// <summary>
    /// Which inversion (0..2) the chords of <paramref name="bar"/> take: it moves on every four
    /// bars, so a phrase that comes back is mostly heard over another voicing.
    /// </summary>
    public static int InversionAt(int bar) => bar / 4 % 3;

    /// <summary>Bars since the start of the section <paramref name="bar"/> is in.</summary>
    public int BarInSection(int bar) => bar - _sectionStart[_sectionOfBar[bar]];

    /// <summary>First bar of each section, in order.</summary>
    public IReadOnlyList<int> SectionStarts => _sectionStart;
}
