using System;
using System.Collections.Generic;
using System.Linq;

namespace Ovrin.Audio.Synth;

/// <summary>
/// The three music loops, two minutes and more each. A track is a <see cref="MixRecipe"/>: a form of
/// sections in which parts enter and leave, the notes its composer writes bar by bar against
/// that form (a chord progression, a bass line and drum pattern that follow it, a melody built
/// from four-bar phrases that are repeated, varied, doubled and answered), and the treatment of
/// its three buses. <see cref="Mix"/> is the one mechanism that mixes every recipe.
/// Everything is on a sixteenth-note grid (see <see cref="Song"/>).
/// </summary>
internal static class MusicComposer
{
    /// <summary>Seconds over which a section's fader moves to its new level, centred on the bar line.</summary>
    private const double FaderRamp = 0.25;

    public static float[] Chill(int sampleRate) => Render(ChillRecipe, sampleRate);

    public static float[] Adventure(int sampleRate) => Render(AdventureRecipe, sampleRate);

    public static float[] Action(int sampleRate) => Render(ActionRecipe, sampleRate);

    /// <summary>The recipes of the three tracks, calm to action.</summary>
    internal static IReadOnlyList<MixRecipe> Recipes => [ChillRecipe, AdventureRecipe, ActionRecipe];

    /// <summary>The song grid a recipe plays on at <paramref name="sampleRate"/>.</summary>
    internal static Song SongOf(MixRecipe recipe, int sampleRate) => new(sampleRate, recipe.Bpm, recipe.Bars, recipe.Swing);

    /// <summary>The mastered loop of a recipe.</summary>
    internal static float[] Render(MixRecipe recipe, int sampleRate) =>
        Mixer.MasterLoop(Mix(recipe, SongOf(recipe, sampleRate)), sampleRate);

    /// <summary>
    /// The unmastered mix of a recipe: its composer writes the three buses; then the kick ducks
    /// the buses that ask for it, each bus gets its echo, all three feed one room by their sends,
    /// and the sections' faders shape the whole. Every step runs around the loop, so the seam joins.
    /// </summary>
    internal static float[] Mix(MixRecipe recipe, Song song)
    {
        int sr = song.SampleRate;
        var arrangement = new Arrangement(recipe, song);
        recipe.Compose(arrangement);

        MixBus[] buses = [MixBus.Rhythm, MixBus.Harmony, MixBus.Lead];
        var data = new float[buses.Length][];
        var sends = new float[buses.Length];
        for (int b = 0; b < buses.Length; b++)
        {
            BusRecipe treat = recipe.For(buses[b]);
            data[b] = arrangement[buses[b]].Data;
            sends[b] = treat.Send;
            if (treat.Duck > 0f)
            {
                arrangement.Duck.Apply(data[b], treat.Duck);
            }
            if (treat.Echo is { } echo)
            {
                // Added in place: the repeats join the dry signal on the same bus.
                Effects.Echo(data[b], data[b], (int)Math.Round(echo.Steps * song.SamplesPerStep), echo.Feedback, echo.Damping,
                    echo.Wet, sr, loop: true);
            }
        }
        // The room hears every bus by its send; then the buses are summed onto the rhythm bus, which becomes the mix.
        float[] mix = data[0];
        Effects.Reverb(data, sends, mix, recipe.RoomSize, recipe.RoomDamp, 1f, sr);
        for (int b = 1; b < buses.Length; b++)
        {
            Effects.MixInto(mix, data[b], 1f);
        }
        ApplyFaders(mix, arrangement);
        return mix;
    }

    /// <summary>
    /// Scales each section by its fader (dB), moving linearly from one level to the next over
    /// <see cref="FaderRamp"/> seconds around each bar line, the loop's seam included.
    /// </summary>
    private static void ApplyFaders(float[] mix, Arrangement a)
    {
        IReadOnlyList<Section> form = a.Recipe.Form;
        int n = mix.Length;
        int half = (int)(FaderRamp * 0.5 * a.SampleRate);
        var starts = new int[form.Count + 1];
        var gains = new float[form.Count];
        for (int s = 0; s < form.Count; s++)
        {
            starts[s] = a.Song.SampleAt(a.SectionStarts[s] * Song.StepsPerBar);
            gains[s] = MathF.Pow(10f, form[s].LevelDb / 20f);
        }
        starts[form.Count] = n;
        bool flat = Array.TrueForAll(gains, g => g == 1f);
        if (flat)
        {
            return;
        }
        for (int s = 0; s < form.Count; s++)
        {
            // The steady middle of the section, then the ramp across its opening bar line from the section before.
            Dsp.Scale(mix.AsSpan(starts[s] + half, starts[s + 1] - half - (starts[s] + half)), gains[s]);
            float before = gains[(s + form.Count - 1) % form.Count];
            for (int i = -half; i < half; i++)
            {
                float t = (i + half) / (2f * half);
                mix[((starts[s] + i) % n + n) % n] *= before + (gains[s] - before) * t;
            }
        }
    }

    /// <summary>Plays every section's melody and doublings, each phrase on its four bars.</summary>
    private static void PlayMelodies(Arrangement a, Instrument lead, Instrument counter)
    {
        for (int s = 0; s < a.Recipe.Form.Count; s++)
        {
            Section section = a.Recipe.Form[s];
            foreach (Phrase?[]? line in (ReadOnlySpan<Phrase?[]?>)[section.Melody, section.Doubling])
            {
                for (int i = 0; line != null && i < line.Length; i++)
                {
                    if (line[i] is { } p)
                    {
                        PlayMelody(a.Song, p.Voice == Voice.Lead ? lead : counter, a[MixBus.Lead], p.Notes,
                            a.SectionStarts[s] + 4 * i, a.Rng, p.Level, p.Transpose);
                    }
                }
            }
        }
    }

    // ------------------------------------------------------------------------------------
    // Chill: F major, 84 bpm with a light shuffle, 44 bars (125.7 s).
    // Verses over | Fmaj9 | Dm9 | Bbmaj9 | C9 | (I - vi - IV - V with soft jazzy extensions); the
    // break turns to | Bbmaj9 | Am7 | Gm9 | C9sus4 |.
    // Electric piano comps on the beat and the "and" of three or rolls eighth-note arpeggios, a
    // dark pad holds the chord, a bass walks root-fifth-octave, a laid-back boom-bap kit sits underneath.
    // Melody (soft flute-like lead), phrases A A' B A'':
    //   A  falls down the Fmaj9 arpeggio, climbs over Dm9, falls again over Bbmaj9, lifts to G (open).
    //   A' same question, answered by stepping down to C.
    //   B  the same rhythm moved up to the top of the chords, peaking on D6, resting on Bb over C9.
    //   A'' the opening again, ending on a rising pickup.
    // Form: the keys alone, two verses, a break without drums, a chorus with the chime doubling the
    // tune an octave up, the chime taking the tune over a sparser groove, the keys closing.
    // ------------------------------------------------------------------------------------
    private const string ChillA1 = "A5:6 G5:2 E5:4 C5:4 | D5:6 E5:2 F5:4 A5:4 | A5:6 F5:2 D5:4 C5:4 |";
    private const string ChillA = ChillA1 + " D5:4 E5:4 G5:6 r:2";
    private const string ChillA2 = ChillA1 + " G5:2 F5:2 E5:4 D5:4 C5:4";
    private const string ChillB = "C6:4 A5:2 G5:2 A5:8 | C6:4 A5:2 G5:2 F5:8 | F5:2 G5:2 A5:4 C6:4 D6:4 | C6:6 Bb5:2 G5:6 r:2";
    private const string ChillA3 = ChillA1 + " C5:4 D5:4 E5:4 G5:4";

    private const Parts ChillGroove = Parts.Pad | Parts.Keys | Parts.Bass | Parts.Drums;

    internal static readonly MixRecipe ChillRecipe = new("mfx_music_0", 84, 0.33, 0x0C4111u,
        [
            new("intro", 4, Parts.Pad | Parts.Arp | Parts.Hats, LevelDb: 6.5f),
            new("verse", 8, ChillGroove, Melody: [new(ChillA), new(ChillA2)]),
            new("verse 2", 8, ChillGroove | Parts.Busy | Parts.Fill, Melody: [new(ChillB, Level: 0.9f), new(ChillA3)]),
            new("break", 4, Parts.Pad | Parts.Arp | Parts.Bass | Parts.Hats, Progression: 1),
            new("chorus", 8, ChillGroove | Parts.Arp | Parts.Busy | Parts.Fill,
                Melody: [new(ChillA), new(ChillB, Level: 0.9f)],
                Doubling: [new(ChillA, Voice.Counter, 12, 0.7f), new(ChillB, Voice.Counter, 12, 0.7f)]),
            new("chime", 8, Parts.Pad | Parts.Keys | Parts.Bass | Parts.Kick | Parts.Hats,
                Melody: [new(ChillB, Voice.Counter), new(ChillA2, Voice.Counter)]),
            new("outro", 4, Parts.Pad | Parts.Keys | Parts.Arp, Melody: [new(ChillA3, Level: 0.7f)]),
        ],
        Rhythm: new(Send: 0.06f),
        Harmony: new(Send: 0.4f),
        Lead: new(Send: 0.45f, Echo: new(3, 0.35f, 2500f, 0.32f)),
        RoomSize: 0.86f, RoomDamp: 0.45f, ComposeChill);

    private static void ComposeChill(Arrangement a)
    {
        int sr = a.SampleRate;
        Song song = a.Song;
        Rng rng = a.Rng;
        // Tape-ish warmth on the whole kit (Hz), gentle enough to leave the hats their air.
        const float DrumTone = 12000f;
        ChordShape[][] progressions =
        [
            [
                new("Fmaj9", Pitch.Parse("F2"), Notes("A3 C4 E4 G4")),
                new("Dm9", Pitch.Parse("D2"), Notes("A3 C4 E4 F4")),
                new("Bbmaj9", Pitch.Parse("Bb1"), Notes("A3 C4 D4 F4")),
                new("C9", Pitch.Parse("C2"), Notes("Bb3 D4 E4 G4")),
            ],
            [
                new("Bbmaj9", Pitch.Parse("Bb1"), Notes("A3 C4 D4 F4")),
                new("Am7", Pitch.Parse("A1"), Notes("G3 C4 E4 G4")),
                new("Gm9", Pitch.Parse("G1"), Notes("F3 A3 Bb3 D4")),
                new("C9sus4", Pitch.Parse("C2"), Notes("Bb3 C4 F4 G4")),
            ],
        ];
        int[] arpOrder = [0, 1, 2, 3, 2, 1, 3, 2];

        var keysInst = new NoteCache(new ElectricPiano(sr) { Bark = 1.6f, Tine = 0.6f, Level = 0.17f }, sr);
        var padInst = new ChordCache(new NoteCache(new Pad(sr, 0x9AD1u) { Cutoff = 1000f, Attack = 0.7, Release = 1.2, Detune = 7, Level = 0.08f }, sr));
        var bassInst = new NoteCache(new Bass(sr) { Grit = 0.6f, Cutoff = 320f, EnvAmount = 900f, FilterDecay = 0.12, Decay = 0.9, Sustain = 0.7f, Release = 0.08, Drive = 2.2f, LowCut = 65f, Level = 0.5f }, sr);
        var leadInst = new NoteCache(new Lead(sr, LeadVoice.Soft) { Attack = 0.03, Decay = 0.5, Sustain = 0.75f, Release = 0.18, VibratoCents = 9, VibratoRate = 5.0, VibratoDelay = 0.2, Level = 0.26f }, sr);
        var chimeInst = new NoteCache(new Bell(sr) { Decay = 0.4, Level = 0.13f }, sr);
        var kick = new HitCache(new Kick(sr, 0xC1u) { StartHz = 130, EndHz = 60, Sweep = 0.03, Decay = 0.2, Click = 0.15f, Drive = 1.6f, Level = 0.5f }, sr) { Tone = DrumTone, LowCut = 50f };
        var snare = new HitCache(new Snare(sr, 0xC2u) { ToneHz = 190, Decay = 0.09, NoiseCutoff = 1500f, Tone = 0.4f, Level = 0.28f }, sr) { Tone = DrumTone };
        var clap = new HitCache(new Clap(sr, 0xC3u) { CenterHz = 1100f, Decay = 0.08, Level = 0.15f }, sr) { Tone = DrumTone };
        var hat = new HitCache(new Cymbal(sr, 0xC4u) { Decay = 0.03, Cutoff = 8500f, Metal = 0.2f, Level = 0.15f }, sr) { Tone = DrumTone };
        var openHat = new HitCache(new Cymbal(sr, 0xC5u) { Decay = 0.14, Cutoff = 8000f, Metal = 0.3f, Level = 0.09f }, sr) { Tone = DrumTone };

        // Drums and bass stay dry; keys and pad go to the room together.
        Bus drums = a[MixBus.Rhythm], bass = a[MixBus.Rhythm], keys = a[MixBus.Harmony], pad = a[MixBus.Harmony];

        for (int bar = 0; bar < song.Bars; bar++)
        {
            Section sec = a.SectionAt(bar);
            int inSection = a.BarInSection(bar);
            ChordShape chord = progressions[sec.Progression][inSection % 4];
            int[] voicing = chord.Inverted(Arrangement.InversionAt(bar));
            double s = bar * Song.StepsPerBar;
            bool turnaround = inSection % 4 == 3;
            bool last = inSection == sec.Bars - 1;
            // Every other four bars the bass swaps to the other of its two patterns.
            bool alt = bar / 4 % 2 == 1;

            if (sec.Has(Parts.Keys))
            {
                // A strummed chord on one, a lighter stab on the "and" of three.
                song.Chord(keysInst, keys, s, 6, voicing, Human(rng, 0.72f), 0.95, strumMs: 12);
                song.Chord(keysInst, keys, s + 10, 6, voicing, Human(rng, 0.55f), 0.9, strumMs: 7);
            }
            if (sec.Has(Parts.Arp))
            {
                // Eighth-note arpeggio an octave above the comping, quieter where the keys also comp.
                float level = sec.Has(Parts.Keys) ? 0.4f : 0.6f;
                for (int i = 0; i < 8; i++)
                {
                    song.Note(keysInst, keys, s + 2 * i, 2, voicing[arpOrder[i]] + 12, Human(rng, i % 2 == 0 ? level : level * 0.8f), 1.4);
                }
            }
            if (sec.Has(Parts.Pad))
            {
                song.Chord(padInst, pad, s, 16, chord.Voicing, 0.7f, legato: 1.0);
            }

            if (sec.Has(Parts.Bass))
            {
                // Root, root, fifth, octave; the turnaround bar walks up to the next root instead.
                // The other pattern pushes the second root early and adds a pickup.
                int r = chord.Root;
                song.Note(bassInst, bass, s, 6, r, Human(rng, 0.95f), 0.9);
                song.Note(bassInst, bass, s + (alt ? 5 : 6), 4, r, Human(rng, 0.7f), 0.85);
                song.Note(bassInst, bass, s + 10, 2, r + 7, Human(rng, 0.7f), 0.85);
                if (alt)
                {
                    song.Note(bassInst, bass, s + 12, 2, r + 12, Human(rng, 0.75f), 0.85);
                    song.Note(bassInst, bass, s + 14, 2, turnaround ? r + 4 : r + 10, Human(rng, 0.7f), 0.85);
                }
                else
                {
                    song.Note(bassInst, bass, s + 12, 4, turnaround ? r + 4 : r + 12, Human(rng, 0.75f), 0.85);
                }
            }

            // Boom-bap: kick on one and the "and" of three (plus a ghost kick every other bar),
            // snare with a soft clap on two and four, shuffled eighth hats.
            if (sec.Has(Parts.Kick))
            {
                song.Hit(kick, drums, s, Human(rng, 0.95f, 0.03f));
                if (bar % 2 == 1 || sec.Has(Parts.Busy))
                {
                    song.Hit(kick, drums, s + 7, Human(rng, 0.55f));
                }
                song.Hit(kick, drums, s + 10, Human(rng, 0.8f, 0.03f));
            }
            if (sec.Has(Parts.Snare))
            {
                for (int beat = 4; beat < 16; beat += 8)
                {
                    song.Hit(snare, drums, s + beat, Human(rng, 0.85f));
                    song.Hit(clap, drums, s + beat, Human(rng, 0.7f));
                }
                if (last && sec.Has(Parts.Fill))
                {
                    song.Hit(snare, drums, s + 14, Human(rng, 0.5f));
                    song.Hit(snare, drums, s + 15, Human(rng, 0.65f));
                }
            }
            if (sec.Has(Parts.Hats))
            {
                for (int step = 0; step < 16; step += 2)
                {
                    if (turnaround && step == 14)
                    {
                        song.Hit(openHat, drums, s + step, Human(rng, 0.8f));
                    }
                    else
                    {
                        song.Hit(hat, drums, s + step, Human(rng, step % 4 == 0 ? 0.6f : 0.8f, 0.12f));
                    }
                }
                if (bar % 2 == 1 || sec.Has(Parts.Busy))
                {
                    song.Hit(hat, drums, s + 15, Human(rng, 0.4f));
                }
            }
        }

        PlayMelodies(a, leadInst, chimeInst);
    }

    // ------------------------------------------------------------------------------------
    // Adventure: G major, 108 bpm, 56 bars (124.4 s).
    // | G | D | Em | C | (I - V - vi - IV); the bridge turns to | Em | C | G | D |.
    // Bright pluck arpeggios in sixteenths with a tempo-synced echo, a soft pad pumping
    // against the kick, a bouncy 3-3-2 bass, kick/snare+clap/eighth hats, crash at each section.
    // Melody (hollow pulse lead), phrases A A' B A'':
    //   A  rises D-G-A to a held B, then falls through D major; the same figure a third lower over Em;
    //      ends on an open D over C.
    //   A' answers by climbing to C6 and stepping down towards the B section.
    //   B  the climax, starting from D6 and sequencing down the chords.
    //   A'' the opening again, settling on D with a breath.
    // Form: arpeggio intro, verse, climax with sixteenth hats and the chime doubling, a bridge and a
    // breakdown without the tune, the verse again with the chime, the climax doubled an octave
    // down, a drop of groove alone and an outro where the chime sings the tune out.
    // ------------------------------------------------------------------------------------
    private const string AdvA1 = "D5:2 G5:2 A5:2 B5:6 A5:2 G5:2 | A5:6 F#5:2 D5:8 | B4:2 E5:2 F#5:2 G5:6 F#5:2 E5:2 |";
    private const string AdvA = AdvA1 + " G5:6 E5:2 D5:8";
    private const string AdvA2 = AdvA1 + " E5:2 G5:2 C6:4 B5:4 A5:4";
    private const string AdvB = "D6:6 B5:2 G5:4 B5:4 | A5:6 F#5:2 A5:4 D6:4 | B5:6 G5:2 E5:4 G5:4 | C6:4 B5:4 A5:4 G5:2 A5:2";
    private const string AdvA3 = AdvA1 + " G5:6 E5:2 D5:6 r:2";

    private const Parts AdvGroove = Parts.Pad | Parts.Arp | Parts.Bass | Parts.Drums;

    internal static readonly MixRecipe AdventureRecipe = new("mfx_music_1", 108, 0, 0xAD7E17u,
        [
            new("intro", 4, Parts.Pad | Parts.Arp | Parts.Hats, LevelDb: 6.5f),
            new("verse", 8, AdvGroove | Parts.Crash, Melody: [new(AdvA), new(AdvA2)]),
            new("climax", 8, AdvGroove | Parts.Busy | Parts.Crash | Parts.Fill, Melody: [new(AdvB, Level: 0.95f), new(AdvA3)],
                Doubling: [new(AdvB, Voice.Counter, 12, 0.8f), null]),
            new("bridge", 4, Parts.Pad | Parts.Arp | Parts.Bass | Parts.Hats, Progression: 1),
            new("breakdown", 4, Parts.Pad | Parts.Arp | Parts.Kick, Progression: 1, LevelDb: 1.5f),
            new("verse 2", 8, AdvGroove | Parts.Busy | Parts.Crash, Melody: [new(AdvA), new(AdvA2)],
                Doubling: [new(AdvA, Voice.Counter, 12, 0.7f), new(AdvA2, Voice.Counter, 12, 0.7f)]),
            new("climax 2", 8, AdvGroove | Parts.Busy | Parts.Crash | Parts.Fill, Melody: [new(AdvB, Level: 0.95f), new(AdvA3)],
                Doubling: [new(AdvB, Transpose: -12, Level: 0.5f), new(AdvA3, Transpose: -12, Level: 0.5f)]),
            new("drop", 4, Parts.Arp | Parts.Bass | Parts.Drums | Parts.Busy | Parts.Fill),
            new("outro", 8, Parts.Pad | Parts.Arp | Parts.Bass | Parts.Kick | Parts.Hats,
                Melody: [null, new(AdvA3, Voice.Counter, 12, 0.8f)]),
        ],
        Rhythm: new(Send: 0.08f),
        Harmony: new(Send: 0.3f, Duck: 0.6f),
        Lead: new(Send: 0.35f, Echo: new(3, 0.33f, 3200f, 0.3f)),
        RoomSize: 0.8f, RoomDamp: 0.4f, ComposeAdventure);

    private static void ComposeAdventure(Arrangement a)
    {
        int sr = a.SampleRate;
        Song song = a.Song;
        Rng rng = a.Rng;
        ChordShape[][] progressions =
        [
            [
                new("G", Pitch.Parse("G2"), Notes("G3 B3 D4 G4")),
                new("D", Pitch.Parse("D2"), Notes("F#3 A3 D4 F#4")),
                new("Em", Pitch.Parse("E2"), Notes("G3 B3 E4 G4")),
                new("C", Pitch.Parse("C2"), Notes("G3 C4 E4 G4")),
            ],
            [
                new("Em", Pitch.Parse("E2"), Notes("G3 B3 E4 G4")),
                new("C", Pitch.Parse("C2"), Notes("G3 C4 E4 G4")),
                new("G", Pitch.Parse("G2"), Notes("G3 B3 D4 G4")),
                new("D", Pitch.Parse("D2"), Notes("F#3 A3 D4 F#4")),
            ],
        ];
        // Sixteenth-note arpeggio: which chord tone (0 = lowest) each step plays; the busy
        // sections climb through the chord instead.
        int[] arpOrder = [0, 2, 1, 3, 0, 2, 1, 3, 2, 0, 3, 1, 2, 3, 1, 2];
        int[] arpClimb = [0, 1, 2, 3, 1, 2, 3, 0, 2, 3, 0, 1, 3, 2, 1, 0];

        var arpInst = new NoteCache(new Pluck(sr) { Decay = 0.22, Brightness = 6000f, FilterDecay = 0.09, Resonance = 1.3f, Level = 0.22f }, sr);
        var padInst = new ChordCache(new NoteCache(new Pad(sr, 0xAD01u) { Cutoff = 1800f, Attack = 0.3, Release = 0.6, Detune = 10, Level = 0.06f }, sr));
        var bassInst = new NoteCache(new Bass(sr) { Grit = 0.9f, Cutoff = 400f, EnvAmount = 2200f, FilterDecay = 0.08, Decay = 0.3, Sustain = 0.5f, Release = 0.04, Drive = 2.4f, LowCut = 65f, Level = 0.45f }, sr);
        var leadInst = new NoteCache(new Lead(sr, LeadVoice.Pulse) { Attack = 0.008, Decay = 0.25, Sustain = 0.65f, Release = 0.09, Cutoff = 3500f, VibratoCents = 14, VibratoRate = 5.8, VibratoDelay = 0.22, Level = 0.25f }, sr);
        var chimeInst = new NoteCache(new Bell(sr) { Decay = 0.35, Level = 0.16f }, sr);
        var kick = new HitCache(new Kick(sr, 0xA1u) { StartHz = 180, EndHz = 62, Sweep = 0.03, Decay = 0.2, Click = 0.3f, Drive = 1.8f, Level = 0.5f }, sr) { LowCut = 50f };
        var snare = new HitCache(new Snare(sr, 0xA2u) { ToneHz = 200, Decay = 0.12, NoiseCutoff = 2500f, Tone = 0.45f, Level = 0.25f }, sr);
        var clap = new HitCache(new Clap(sr, 0xA3u) { CenterHz = 1400f, Decay = 0.1, Level = 0.15f }, sr);
        var hat = new HitCache(new Cymbal(sr, 0xA4u) { Decay = 0.03, Cutoff = 8000f, Metal = 0.25f, Level = 0.1f }, sr);
        var openHat = new HitCache(new Cymbal(sr, 0xA5u) { Decay = 0.18, Cutoff = 7500f, Metal = 0.3f, Level = 0.07f }, sr);
        var crash = new HitCache(new Cymbal(sr, 0xA6u) { Decay = 0.9, Cutoff = 5500f, Metal = 0.4f, Level = 0.08f }, sr);

        // Drums and bass stay dry; the pad pumps on the harmony bus; melody and arpeggio share the echo.
        Bus drums = a[MixBus.Rhythm], bass = a[MixBus.Rhythm], pad = a[MixBus.Harmony], arp = a[MixBus.Lead];

        for (int bar = 0; bar < song.Bars; bar++)
        {
            Section sec = a.SectionAt(bar);
            int inSection = a.BarInSection(bar);
            ChordShape chord = progressions[sec.Progression][inSection % 4];
            int[] voicing = chord.Inverted(Arrangement.InversionAt(bar));
            double s = bar * Song.StepsPerBar;
            bool busy = sec.Has(Parts.Busy);
            bool fill = sec.Has(Parts.Fill) && inSection == sec.Bars - 1;
            // Every other four bars the bass swaps to the other of its two patterns.
            bool alt = bar / 4 % 2 == 1;

            if (sec.Has(Parts.Arp))
            {
                for (int step = 0; step < 16; step++)
                {
                    float v = step % 4 == 0 ? 0.9f : step % 2 == 0 ? 0.7f : 0.55f;
                    int note = voicing[(busy ? arpClimb : arpOrder)[step]] + (sec.Has(Parts.Kick) ? 0 : 12);
                    song.Note(arpInst, arp, s + step, 1, note, Human(rng, busy ? v : v * 0.85f), 0.8);
                }
            }
            if (sec.Has(Parts.Pad))
            {
                song.Chord(padInst, pad, s, 16, chord.Voicing, 0.8f, legato: 1.0);
            }

            if (sec.Has(Parts.Bass))
            {
                // A 3-3-2 gallop on the root with octave and fifth pops, or straight eighths
                // climbing root-octave-fifth.
                int r = chord.Root;
                if (alt)
                {
                    int[] climb = [0, 0, 12, 0, 7, 12, 7, 10];
                    for (int i = 0; i < climb.Length; i++)
                    {
                        song.Note(bassInst, bass, s + 2 * i, 2, r + climb[i], Human(rng, i % 2 == 0 ? 0.95f : 0.75f), 0.8);
                    }
                }
                else
                {
                    song.Note(bassInst, bass, s, 3, r, Human(rng, 1.0f), 0.85);
                    song.Note(bassInst, bass, s + 3, 3, r, Human(rng, 0.75f), 0.85);
                    song.Note(bassInst, bass, s + 6, 2, r + 12, Human(rng, 0.8f), 0.8);
                    song.Note(bassInst, bass, s + 8, 3, r, Human(rng, 0.95f), 0.85);
                    song.Note(bassInst, bass, s + 11, 3, r + 7, Human(rng, 0.75f), 0.85);
                    song.Note(bassInst, bass, s + 14, 2, r + 12, Human(rng, 0.8f), 0.8);
                }
            }

            if (sec.Has(Parts.Kick))
            {
                foreach (int k in (ReadOnlySpan<int>)(busy || bar % 2 == 1 ? [0, 8, 10] : [0, 8]))
                {
                    song.Hit(kick, drums, s + k, Human(rng, k == 0 ? 1f : 0.9f, 0.03f));
                    a.Duck.Trigger(song.SampleAt(s + k));
                }
            }
            if (sec.Has(Parts.Crash) && inSection == 0)
            {
                song.Hit(crash, drums, s, 0.9f);
            }
            if (sec.Has(Parts.Snare))
            {
                song.Hit(snare, drums, s + 4, Human(rng, 0.9f));
                song.Hit(clap, drums, s + 4, Human(rng, 0.7f));
                if (fill)
                {
                    // Snare run into the next section.
                    float[] run = [0.6f, 0.45f, 0.75f, 0.95f];
                    for (int i = 0; i < run.Length; i++)
                    {
                        song.Hit(snare, drums, s + 12 + i, Human(rng, run[i]));
                    }
                    song.Hit(clap, drums, s + 12, Human(rng, 0.7f));
                }
                else
                {
                    song.Hit(snare, drums, s + 12, Human(rng, 0.9f));
                    song.Hit(clap, drums, s + 12, Human(rng, 0.7f));
                }
            }
            if (sec.Has(Parts.Hats))
            {
                for (int step = 0; step < 16; step++)
                {
                    bool eighth = step % 2 == 0;
                    if (!eighth && !busy)
                    {
                        continue;
                    }
                    if (step == 14 && bar % 2 == 1)
                    {
                        song.Hit(openHat, drums, s + step, Human(rng, 0.8f));
                    }
                    else if (!(fill && step >= 12))
                    {
                        float v = !eighth ? 0.35f : step % 4 == 2 ? 0.85f : 0.55f;
                        song.Hit(hat, drums, s + step, Human(rng, v, 0.1f));
                    }
                }
            }
        }

        PlayMelodies(a, leadInst, chimeInst);
    }

    // ------------------------------------------------------------------------------------
    // Action: A minor, 140 bpm, 72 bars (123.4 s).
    // | Am | F | C | G | (i - VI - III - VII); breakdown and rise turn to | F | G | Em | Am |.
    // Four-on-the-floor kick, snare+clap on two and four, open hats on the off-beats, a rolling
    // sixteenth saw bass that leaves the beat to the kick, a pumping saw pad and a pluck arpeggio.
    // Melody (thick saw lead), phrases A A' B B' A'':
    //   A  a syncopated 3-3-2 figure on A, sequenced down a third over F, opening up over C and G.
    //   A' same, its last bar climbing to D6.
    //   B  long high notes from E6; B' ends rising to D6.
    //   A'' the opening again, ending on a rising G-A-B.
    // Form: arpeggio intro and a build with the kick, A A', B B' doubled an octave below, a
    // breakdown and rise without the tune, the A phrases with the chime an octave up, a drop,
    // B B' with the chime, the chime's own verse, and an outro.
    // ------------------------------------------------------------------------------------
    private const string ActA1 = "A5:3 C6:3 B5:2 A5:2 G5:2 E5:4 | F5:3 A5:3 G5:2 F5:2 E5:2 C5:4 | E5:2 G5:2 C6:4 G5:2 E5:2 G5:4 |";
    private const string ActA = ActA1 + " B5:6 A5:2 G5:4 D5:4";
    private const string ActA2 = ActA1 + " D6:6 C6:2 B5:4 G5:4";
    private const string ActB1 = "E6:6 D6:2 C6:4 B5:4 | C6:6 A5:2 F5:4 A5:4 | G5:6 E5:2 G5:4 C6:4 |";
    private const string ActB = ActB1 + " B5:6 D6:2 B5:2 A5:2 G5:4";
    private const string ActB2 = ActB1 + " B5:4 C6:4 D6:8";
    private const string ActA3 = ActA1 + " G5:4 A5:4 B5:6 r:2";

    private const Parts ActGroove = Parts.Pad | Parts.Arp | Parts.Bass | Parts.Drums;

    internal static readonly MixRecipe ActionRecipe = new("mfx_music_2", 140, 0, 0xAC7104u,
        [
            new("intro", 4, Parts.Pad | Parts.Arp | Parts.Hats, LevelDb: 6.5f),
            new("build", 4, Parts.Pad | Parts.Arp | Parts.Kick | Parts.Hats | Parts.Fill),
            new("verse", 8, ActGroove | Parts.Crash, Melody: [new(ActA), new(ActA2)]),
            new("chorus", 8, ActGroove | Parts.Busy | Parts.Crash | Parts.Fill, Melody: [new(ActB, Level: 0.95f), new(ActB2, Level: 0.95f)],
                Doubling: [new(ActB, Transpose: -12, Level: 0.5f), new(ActB2, Transpose: -12, Level: 0.5f)]),
            new("breakdown", 4, Parts.Pad | Parts.Arp, Progression: 1, Melody: [new(ActB2, Voice.Counter, Level: 0.8f)], LevelDb: 4f),
            new("rise", 4, Parts.Pad | Parts.Arp | Parts.Kick | Parts.Snare | Parts.Fill, Progression: 1),
            new("verse 2", 8, ActGroove | Parts.Busy | Parts.Crash, Melody: [new(ActA), new(ActA2)],
                Doubling: [new(ActA, Voice.Counter, 12, 0.7f), new(ActA2, Voice.Counter, 12, 0.7f)]),
            new("drop", 4, Parts.Arp | Parts.Bass | Parts.Drums | Parts.Busy | Parts.Fill),
            new("drop 2", 4, Parts.Pad | Parts.Bass | Parts.Drums | Parts.Crash, Progression: 1),
            new("chorus 2", 8, ActGroove | Parts.Busy | Parts.Crash | Parts.Fill, Melody: [new(ActB, Level: 0.95f), new(ActB2, Level: 0.95f)],
                Doubling: [new(ActB, Voice.Counter, 12, 0.7f), new(ActB2, Voice.Counter, 12, 0.7f)]),
            new("chime", 8, Parts.Pad | Parts.Arp | Parts.Bass | Parts.Kick | Parts.Hats | Parts.Busy,
                Melody: [new(ActB, Voice.Counter), new(ActA3, Voice.Counter)]),
            new("outro", 8, Parts.Pad | Parts.Arp | Parts.Bass | Parts.Kick | Parts.Hats, Melody: [new(ActA3), null]),
        ],
        Rhythm: new(Send: 0.08f),
        Harmony: new(Send: 0.2f, Duck: 0.55f),
        Lead: new(Send: 0.3f, Echo: new(3, 0.25f, 3000f, 0.2f)),
        RoomSize: 0.75f, RoomDamp: 0.45f, ComposeAction);

    private static void ComposeAction(Arrangement a)
    {
        int sr = a.SampleRate;
        Song song = a.Song;
        Rng rng = a.Rng;
        ChordShape[][] progressions =
        [
            [
                new("Am", Pitch.Parse("A2"), Notes("A3 C4 E4 A4")),
                new("F", Pitch.Parse("F2"), Notes("A3 C4 F4 A4")),
                new("C", Pitch.Parse("C3"), Notes("G3 C4 E4 G4")),
                new("G", Pitch.Parse("G2"), Notes("G3 B3 D4 G4")),
            ],
            [
                new("F", Pitch.Parse("F2"), Notes("A3 C4 F4 A4")),
                new("G", Pitch.Parse("G2"), Notes("G3 B3 D4 G4")),
                new("Em", Pitch.Parse("E2"), Notes("G3 B3 E4 G4")),
                new("Am", Pitch.Parse("A2"), Notes("A3 C4 E4 A4")),
            ],
        ];
        // Rolling bass: semitones above the root for each sixteenth; -1 leaves the step to the kick.
        int[] bassLine = [-1, 0, 0, 12, -1, 0, 0, 0, -1, 0, 0, 12, -1, 0, 12, 7];
        int[] bassAlt = [-1, 0, 12, 0, -1, 0, 12, 7, -1, 0, 12, 0, -1, 12, 10, 7];
        int[] arpOrder = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 2, 3, 1, 2];

        var bassInst = new NoteCache(new Bass(sr) { Grit = 1.0f, Cutoff = 500f, EnvAmount = 2800f, FilterDecay = 0.06, Decay = 0.15, Sustain = 0.45f, Release = 0.03, Drive = 2.8f, LowCut = 70f, Level = 0.32f }, sr);
        var arpInst = new NoteCache(new Pluck(sr) { Decay = 0.14, Brightness = 6500f, FilterDecay = 0.07, Resonance = 1.6f, Level = 0.2f }, sr);
        var padInst = new ChordCache(new NoteCache(new Pad(sr, 0xAC01u) { Cutoff = 2500f, Attack = 0.15, Release = 0.4, Detune = 12, Level = 0.06f }, sr));
        var leadInst = new NoteCache(new Lead(sr, LeadVoice.Saw) { Attack = 0.006, Decay = 0.3, Sustain = 0.7f, Release = 0.08, Cutoff = 5000f, VibratoCents = 15, VibratoRate = 6.2, VibratoDelay = 0.18, Level = 0.3f }, sr);
        var chimeInst = new NoteCache(new Bell(sr) { Decay = 0.3, Level = 0.16f }, sr);
        var kick = new HitCache(new Kick(sr, 0xB1u) { StartHz = 190, EndHz = 65, Sweep = 0.025, Decay = 0.16, Length = 0.35, Click = 0.35f, Drive = 2.0f, Level = 0.4f }, sr) { LowCut = 55f };
        var snare = new HitCache(new Snare(sr, 0xB2u) { ToneHz = 220, Decay = 0.13, NoiseCutoff = 3000f, Tone = 0.4f, Level = 0.26f }, sr);
        var clap = new HitCache(new Clap(sr, 0xB3u) { CenterHz = 1600f, Decay = 0.1, Level = 0.18f }, sr);
        var hat = new HitCache(new Cymbal(sr, 0xB4u) { Decay = 0.025, Cutoff = 9000f, Metal = 0.2f, Level = 0.13f }, sr);
        var openHat = new HitCache(new Cymbal(sr, 0xB5u) { Decay = 0.08, Cutoff = 8000f, Metal = 0.35f, Level = 0.11f }, sr);
        var crash = new HitCache(new Cymbal(sr, 0xB6u) { Decay = 1.0, Cutoff = 5500f, Metal = 0.4f, Level = 0.08f }, sr);

        // Drums and bass stay dry; pad and arpeggio pump together against the kick.
        Bus drums = a[MixBus.Rhythm], bass = a[MixBus.Rhythm], arp = a[MixBus.Harmony], pad = a[MixBus.Harmony];

        for (int bar = 0; bar < song.Bars; bar++)
        {
            Section sec = a.SectionAt(bar);
            int inSection = a.BarInSection(bar);
            ChordShape chord = progressions[sec.Progression][inSection % 4];
            int[] voicing = chord.Inverted(Arrangement.InversionAt(bar));
            double s = bar * Song.StepsPerBar;
            bool busy = sec.Has(Parts.Busy);
            bool fill = sec.Has(Parts.Fill) && inSection == sec.Bars - 1;
            // Every other four bars the bass swaps to the other of its two patterns.
            bool alt = bar / 4 % 2 == 1;

            if (sec.Has(Parts.Arp))
            {
                // Without the groove the arpeggio climbs an octave to fill the space.
                int up = sec.Has(Parts.Bass) ? 0 : 12;
                for (int step = 0; step < 16; step++)
                {
                    float v = step % 4 == 0 ? 0.9f : step % 2 == 0 ? 0.7f : 0.5f;
                    song.Note(arpInst, arp, s + step, 1, voicing[arpOrder[step]] + up, Human(rng, v), 0.75);
                }
            }
            if (sec.Has(Parts.Pad))
            {
                song.Chord(padInst, pad, s, 16, chord.Voicing.AsSpan(0, 3).ToArray(), 0.8f, legato: 1.0);
            }

            if (sec.Has(Parts.Bass))
            {
                int r = chord.Root;
                for (int step = 0; step < 16; step++)
                {
                    int offset = (alt ? bassAlt : bassLine)[step];
                    if (offset >= 0)
                    {
                        song.Note(bassInst, bass, s + step, 1, r + offset, Human(rng, step % 2 == 0 ? 0.9f : 0.75f), 0.8);
                    }
                }
            }

            if (sec.Has(Parts.Kick))
            {
                for (int beat = 0; beat < 4; beat++)
                {
                    song.Hit(kick, drums, s + beat * 4, Human(rng, beat == 0 ? 1f : 0.92f, 0.03f));
                    a.Duck.Trigger(song.SampleAt(s + beat * 4));
                }
            }
            if (sec.Has(Parts.Crash) && inSection == 0)
            {
                song.Hit(crash, drums, s, 0.95f);
            }
            if (sec.Has(Parts.Snare))
            {
                song.Hit(snare, drums, s + 4, Human(rng, 0.9f));
                song.Hit(clap, drums, s + 4, Human(rng, 0.75f));
                if (fill)
                {
                    float[] run = [0.55f, 0.6f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f];
                    for (int i = 0; i < run.Length; i++)
                    {
                        song.Hit(snare, drums, s + 8 + i, Human(rng, run[i]));
                    }
                    song.Hit(clap, drums, s + 12, Human(rng, 0.75f));
                }
                else
                {
                    song.Hit(snare, drums, s + 12, Human(rng, 0.9f));
                    song.Hit(clap, drums, s + 12, Human(rng, 0.75f));
                }
            }
            else if (fill)
            {
                // Without a backbeat the fill is the hats opening up.
                song.Hit(openHat, drums, s + 14, Human(rng, 0.9f));
            }
            if (sec.Has(Parts.Hats))
            {
                for (int step = 0; step < 16; step++)
                {
                    if (step % 4 == 2)
                    {
                        song.Hit(openHat, drums, s + step, Human(rng, 0.8f));
                    }
                    else if (step % 2 == 1 || busy)
                    {
                        song.Hit(hat, drums, s + step, Human(rng, 0.55f, 0.15f));
                    }
                }
            }
        }

        PlayMelodies(a, leadInst, chimeInst);
    }

    // ------------------------------------------------------------------------------------

    /// <summary>Plays a written phrase starting at <paramref name="bar"/>, accenting downbeats a little.</summary>
    private static void PlayMelody(Song song, Instrument instrument, Bus bus, string phrase, int bar, Rng rng,
        float level, int transpose = 0)
    {
        foreach (MelodyNote n in Notation.Parse(phrase))
        {
            double inBar = n.Step % Song.StepsPerBar;
            float accent = inBar == 0 ? 1f : inBar % 4 == 0 ? 0.92f : 0.82f;
            song.Note(instrument, bus, bar * Song.StepsPerBar + n.Step, n.Steps, n.Midi + transpose,
                Human(rng, level * accent, 0.05f), 0.9);
        }
    }

    /// <summary>Nudges a velocity by up to +/- <paramref name="amount"/> so repeats are not machine-identical.</summary>
    private static float Human(Rng rng, float velocity, float amount = 0.07f) =>
        Math.Clamp(velocity * (1f + amount * rng.NextSigned()), 0f, 1f);

    private static int[] Notes(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Pitch.Parse).ToArray();
}
