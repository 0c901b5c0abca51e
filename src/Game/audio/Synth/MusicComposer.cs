using System;
using System.Collections.Generic;
using System.Linq;

namespace Ovrin.Audio.Synth;

/// <summary>
/// The three music loops. Each is written out bar by bar: a chord progression, a bass line
/// and drum pattern that follow it, and a melody built from a four-bar motif that is repeated,
/// varied and answered. Everything is on a sixteenth-note grid (see <see cref="Song"/>).
/// </summary>
internal static class MusicComposer
{
    public static float[] Chill(int sampleRate) =>
        Mixer.MasterLoop(ChillMix(new Song(sampleRate, 84, 16, swing: 0.33)), sampleRate);

    public static float[] Adventure(int sampleRate) =>
        Mixer.MasterLoop(AdventureMix(new Song(sampleRate, 108, 16)), sampleRate);

    public static float[] Action(int sampleRate) =>
        Mixer.MasterLoop(ActionMix(new Song(sampleRate, 140, 24)), sampleRate);

    // ------------------------------------------------------------------------------------
    // Chill: F major, 84 bpm with a light shuffle, 16 bars (45.7 s).
    // | Fmaj9 | Dm9 | Bbmaj9 | C9 | four times: I - vi - IV - V with soft jazzy extensions.
    // Electric piano comps on the beat and the "and" of three, a dark pad holds the chord,
    // a round sub bass walks root-fifth-octave, a laid-back boom-bap kit sits underneath.
    // Melody (soft flute-like lead), phrases A A' B A'':
    //   A  falls down the Fmaj9 arpeggio, climbs over Dm9, falls again over Bbmaj9, lifts to G (open).
    //   A' same question, answered by stepping down to C.
    //   B  the same rhythm moved up to the top of the chords, peaking on D6, resting on Bb over C9.
    //   A'' the opening again, ending on a rising pickup that leads back into bar 1.
    // ------------------------------------------------------------------------------------
    private const string ChillA1 = "A5:6 G5:2 E5:4 C5:4 | D5:6 E5:2 F5:4 A5:4 | A5:6 F5:2 D5:4 C5:4 |";
    private const string ChillA = ChillA1 + " D5:4 E5:4 G5:6 r:2";
    private const string ChillA2 = ChillA1 + " G5:2 F5:2 E5:4 D5:4 C5:4";
    private const string ChillB = "C6:4 A5:2 G5:2 A5:8 | C6:4 A5:2 G5:2 F5:8 | F5:2 G5:2 A5:4 C6:4 D6:4 | C6:6 Bb5:2 G5:6 r:2";
    private const string ChillA3 = ChillA1 + " C5:4 D5:4 E5:4 G5:4";

    /// <summary>The unmastered Chill mix.</summary>
    internal static float[] ChillMix(Song song)
    {
        int sr = song.SampleRate;
        // Tape-ish warmth on the whole kit (Hz).
        const float DrumTone = 7000f;
        var rng = new Rng(0x0C4111u);
        ChordShape[] progression =
        [
            new("Fmaj9", Pitch.Parse("F2"), Notes("A3 C4 E4 G4")),
            new("Dm9", Pitch.Parse("D2"), Notes("A3 C4 E4 F4")),
            new("Bbmaj9", Pitch.Parse("Bb1"), Notes("A3 C4 D4 F4")),
            new("C9", Pitch.Parse("C2"), Notes("Bb3 D4 E4 G4")),
        ];

        var keysInst = new NoteCache(new ElectricPiano(sr) { Bark = 1.3f, Tine = 0.3f, Level = 0.17f }, sr);
        var padInst = new NoteCache(new Pad(sr, 0x9AD1u) { Cutoff = 800f, Attack = 0.7, Release = 1.2, Detune = 7, Level = 0.08f }, sr);
        var bassInst = new NoteCache(new Bass(sr) { Grit = 0.25f, Cutoff = 160f, EnvAmount = 450f, FilterDecay = 0.12, Decay = 0.9, Sustain = 0.7f, Release = 0.08, Drive = 1.2f, Level = 0.42f }, sr);
        var leadInst = new NoteCache(new Lead(sr, LeadVoice.Soft) { Attack = 0.03, Decay = 0.5, Sustain = 0.75f, Release = 0.18, VibratoCents = 9, VibratoRate = 5.0, VibratoDelay = 0.2, Level = 0.26f }, sr);
        var kick = new HitCache(new Kick(sr, 0xC1u) { StartHz = 120, EndHz = 47, Sweep = 0.03, Decay = 0.24, Click = 0.1f, Drive = 1.3f, Level = 0.5f }, sr) { Tone = DrumTone };
        var snare = new HitCache(new Snare(sr, 0xC2u) { ToneHz = 180, Decay = 0.09, NoiseCutoff = 1100f, Tone = 0.45f, Level = 0.28f }, sr) { Tone = DrumTone };
        var clap = new HitCache(new Clap(sr, 0xC3u) { CenterHz = 1000f, Decay = 0.08, Level = 0.15f }, sr) { Tone = DrumTone };
        var hat = new HitCache(new Cymbal(sr, 0xC4u) { Decay = 0.028, Cutoff = 7000f, Metal = 0.2f, Level = 0.1f }, sr) { Tone = DrumTone };
        var openHat = new HitCache(new Cymbal(sr, 0xC5u) { Decay = 0.14, Cutoff = 6500f, Metal = 0.3f, Level = 0.06f }, sr) { Tone = DrumTone };

        // Instruments treated alike share a bus: drums and bass stay dry, keys and pad go to the room together.
        Bus rhythm = song.NewBus(), harmony = song.NewBus(), lead = song.NewBus();
        Bus drums = rhythm, bass = rhythm, keys = harmony, pad = harmony;

        for (int bar = 0; bar < song.Bars; bar++)
        {
            ChordShape chord = progression[bar % progression.Length];
            double s = bar * Song.StepsPerBar;
            bool turnaround = bar % 4 == 3;

            // Keys: a strummed chord on one, a lighter stab on the "and" of three.
            song.Chord(keysInst, keys, s, 6, chord.Voicing, Human(rng, 0.72f), 0.95, strumMs: 12);
            song.Chord(keysInst, keys, s + 10, 6, chord.Voicing, Human(rng, 0.55f), 0.9, strumMs: 7);
            song.Chord(padInst, pad, s, 16, chord.Voicing, 0.7f, legato: 1.0);

            // Bass: root, root, fifth, octave; the turnaround bar walks up to the next root instead.
            int r = chord.Root;
            song.Note(bassInst, bass, s, 6, r, Human(rng, 0.95f), 0.9);
            song.Note(bassInst, bass, s + 6, 4, r, Human(rng, 0.7f), 0.85);
            song.Note(bassInst, bass, s + 10, 2, r + 7, Human(rng, 0.7f), 0.85);
            song.Note(bassInst, bass, s + 12, 4, turnaround ? r + 4 : r + 12, Human(rng, 0.75f), 0.85);

            // Drums: boom-bap, kick on one and the "and" of three (plus a ghost kick every other bar),
            // snare with a soft clap on two and four, shuffled eighth hats.
            song.Hit(kick, drums, s, Human(rng, 0.95f, 0.03f));
            if (bar % 2 == 1)
            {
                song.Hit(kick, drums, s + 7, Human(rng, 0.55f));
            }
            song.Hit(kick, drums, s + 10, Human(rng, 0.8f, 0.03f));
            for (int beat = 4; beat < 16; beat += 8)
            {
                song.Hit(snare, drums, s + beat, Human(rng, 0.85f));
                song.Hit(clap, drums, s + beat, Human(rng, 0.7f));
            }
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
            if (bar % 2 == 1)
            {
                song.Hit(hat, drums, s + 15, Human(rng, 0.4f));
            }
        }

        PlayMelody(song, leadInst, lead, ChillA, 0, rng, 0.85f);
        PlayMelody(song, leadInst, lead, ChillA2, 4, rng, 0.85f);
        PlayMelody(song, leadInst, lead, ChillB, 8, rng, 0.9f);
        PlayMelody(song, leadInst, lead, ChillA3, 12, rng, 0.85f);

        // Dotted-eighth echo on the melody, added in place.
        Effects.Echo(lead.Data, lead.Data, (int)Math.Round(3 * song.SamplesPerStep), 0.35f, 2500f, 0.32f, sr, loop: true);

        var send = new float[song.Length];
        Effects.MixInto(send, harmony.Data, 0.4f);
        Effects.MixInto(send, lead.Data, 0.45f);
        Effects.MixInto(send, rhythm.Data, 0.06f);

        // Everything is summed onto the rhythm bus, which becomes the mix; the room is added straight in.
        float[] mix = rhythm.Data;
        Effects.MixInto(mix, harmony.Data, 1f);
        Effects.MixInto(mix, lead.Data, 1f);
        Effects.Reverb(send, mix, 0.86f, 0.45f, 1f, sr, loop: true);
        return mix;
    }

    // ------------------------------------------------------------------------------------
    // Adventure: G major, 108 bpm, 16 bars (35.6 s).
    // | G | D | Em | C | four times: I - V - vi - IV.
    // Bright pluck arpeggios in sixteenths with a tempo-synced echo, a soft pad pumping
    // against the kick, a bouncy 3-3-2 bass, kick/snare+clap/eighth hats, crash at each section.
    // Melody (hollow pulse lead), phrases A A' B A'':
    //   A  rises D-G-A to a held B, then falls through D major; the same figure a third lower over Em;
    //      ends on an open D over C.
    //   A' answers by climbing to C6 and stepping down towards the B section.
    //   B  the climax, starting from D6 and sequencing down the chords; sixteenth hats and a chime
    //      doubling lift it.
    //   A'' the opening again, settling on D with a breath before the loop.
    // ------------------------------------------------------------------------------------
    private const string AdvA1 = "D5:2 G5:2 A5:2 B5:6 A5:2 G5:2 | A5:6 F#5:2 D5:8 | B4:2 E5:2 F#5:2 G5:6 F#5:2 E5:2 |";
    private const string AdvA = AdvA1 + " G5:6 E5:2 D5:8";
    private const string AdvA2 = AdvA1 + " E5:2 G5:2 C6:4 B5:4 A5:4";
    private const string AdvB = "D6:6 B5:2 G5:4 B5:4 | A5:6 F#5:2 A5:4 D6:4 | B5:6 G5:2 E5:4 G5:4 | C6:4 B5:4 A5:4 G5:2 A5:2";
    private const string AdvA3 = AdvA1 + " G5:6 E5:2 D5:6 r:2";

    /// <summary>The unmastered Adventure mix.</summary>
    internal static float[] AdventureMix(Song song)
    {
        int sr = song.SampleRate;
        var rng = new Rng(0xAD7E17u);
        ChordShape[] progression =
        [
            new("G", Pitch.Parse("G2"), Notes("G3 B3 D4 G4")),
            new("D", Pitch.Parse("D2"), Notes("F#3 A3 D4 F#4")),
            new("Em", Pitch.Parse("E2"), Notes("G3 B3 E4 G4")),
            new("C", Pitch.Parse("C2"), Notes("G3 C4 E4 G4")),
        ];
        // Sixteenth-note arpeggio: which chord tone (0 = lowest) each step plays.
        int[] arpOrder = [0, 2, 1, 3, 0, 2, 1, 3, 2, 0, 3, 1, 2, 3, 1, 2];

        var arpInst = new NoteCache(new Pluck(sr) { Decay = 0.22, Brightness = 5000f, FilterDecay = 0.09, Resonance = 1.3f, Level = 0.22f }, sr);
        var padInst = new NoteCache(new Pad(sr, 0xAD01u) { Cutoff = 1500f, Attack = 0.3, Release = 0.6, Detune = 10, Level = 0.06f }, sr);
        var bassInst = new NoteCache(new Bass(sr) { Grit = 0.7f, Cutoff = 220f, EnvAmount = 1800f, FilterDecay = 0.08, Decay = 0.3, Sustain = 0.5f, Release = 0.04, Drive = 1.8f, Level = 0.4f }, sr);
        var leadInst = new NoteCache(new Lead(sr, LeadVoice.Pulse) { Attack = 0.008, Decay = 0.25, Sustain = 0.65f, Release = 0.09, Cutoff = 3000f, VibratoCents = 14, VibratoRate = 5.8, VibratoDelay = 0.22, Level = 0.25f }, sr);
        var chimeInst = new NoteCache(new Bell(sr) { Decay = 0.35, Level = 0.08f }, sr);
        var kick = new HitCache(new Kick(sr, 0xA1u) { StartHz = 170, EndHz = 52, Sweep = 0.035, Decay = 0.25, Click = 0.25f, Drive = 1.6f, Level = 0.5f }, sr);
        var snare = new HitCache(new Snare(sr, 0xA2u) { ToneHz = 200, Decay = 0.12, NoiseCutoff = 1500f, Tone = 0.5f, Level = 0.25f }, sr);
        var clap = new HitCache(new Clap(sr, 0xA3u) { CenterHz = 1250f, Decay = 0.1, Level = 0.15f }, sr);
        var hat = new HitCache(new Cymbal(sr, 0xA4u) { Decay = 0.03, Cutoff = 7500f, Metal = 0.25f, Level = 0.09f }, sr);
        var openHat = new HitCache(new Cymbal(sr, 0xA5u) { Decay = 0.18, Cutoff = 7000f, Metal = 0.3f, Level = 0.065f }, sr);
        var crash = new HitCache(new Cymbal(sr, 0xA6u) { Decay = 0.9, Cutoff = 5000f, Metal = 0.4f, Level = 0.08f }, sr);

        // Drums and bass stay dry; the pad pumps on its own bus; melody and arpeggio share the echo.
        Bus rhythm = song.NewBus(), pad = song.NewBus(), lead = song.NewBus();
        Bus drums = rhythm, bass = rhythm, arp = lead;
        var duck = new Ducker(song.Length, sr);

        for (int bar = 0; bar < song.Bars; bar++)
        {
            ChordShape chord = progression[bar % progression.Length];
            double s = bar * Song.StepsPerBar;
            bool climax = bar >= 8 && bar < 12;
            bool fill = bar % 8 == 7;

            for (int step = 0; step < 16; step++)
            {
                float v = step % 4 == 0 ? 0.9f : step % 2 == 0 ? 0.7f : 0.55f;
                int note = chord.Voicing[arpOrder[step]];
                song.Note(arpInst, arp, s + step, 1, note, Human(rng, climax ? v : v * 0.85f), 0.8);
            }
            song.Chord(padInst, pad, s, 16, chord.Voicing, 0.8f, legato: 1.0);

            // Bass: a 3-3-2 gallop on the root with octave and fifth pops.
            int r = chord.Root;
            song.Note(bassInst, bass, s, 3, r, Human(rng, 1.0f), 0.85);
            song.Note(bassInst, bass, s + 3, 3, r, Human(rng, 0.75f), 0.85);
            song.Note(bassInst, bass, s + 6, 2, r + 12, Human(rng, 0.8f), 0.8);
            song.Note(bassInst, bass, s + 8, 3, r, Human(rng, 0.95f), 0.85);
            song.Note(bassInst, bass, s + 11, 3, r + 7, Human(rng, 0.75f), 0.85);
            song.Note(bassInst, bass, s + 14, 2, r + 12, Human(rng, 0.8f), 0.8);

            // Drums.
            var kicks = new List<int> { 0, 8 };
            if (bar % 2 == 1)
            {
                kicks.Add(10);
            }
            foreach (int k in kicks)
            {
                song.Hit(kick, drums, s + k, Human(rng, k == 0 ? 1f : 0.9f, 0.03f));
                duck.Trigger(song.SampleAt(s + k));
            }
            if (bar % 8 == 0)
            {
                song.Hit(crash, drums, s, 0.9f);
            }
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
            for (int step = 0; step < 16; step++)
            {
                bool eighth = step % 2 == 0;
                if (!eighth && !climax)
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

        PlayMelody(song, leadInst, lead, AdvA, 0, rng, 0.85f);
        PlayMelody(song, leadInst, lead, AdvA2, 4, rng, 0.85f);
        PlayMelody(song, leadInst, lead, AdvB, 8, rng, 0.95f);
        PlayMelody(song, chimeInst, lead, AdvB, 8, rng, 0.8f, transpose: 12);
        PlayMelody(song, leadInst, lead, AdvA3, 12, rng, 0.85f);

        duck.Apply(pad.Data, 0.6f);

        // Dotted-eighth echo on melody and arpeggio, added in place.
        Effects.Echo(lead.Data, lead.Data, (int)Math.Round(3 * song.SamplesPerStep), 0.33f, 3200f, 0.3f, sr, loop: true);

        var send = new float[song.Length];
        Effects.MixInto(send, lead.Data, 0.35f);
        Effects.MixInto(send, pad.Data, 0.3f);
        Effects.MixInto(send, rhythm.Data, 0.08f);

        float[] mix = rhythm.Data;
        Effects.MixInto(mix, pad.Data, 1f);
        Effects.MixInto(mix, lead.Data, 1f);
        Effects.Reverb(send, mix, 0.8f, 0.4f, 1f, sr, loop: true);
        return mix;
    }

    // ------------------------------------------------------------------------------------
    // Action: A minor, 140 bpm, 24 bars (41.1 s).
    // | Am | F | C | G | six times: i - VI - III - VII.
    // Four-on-the-floor kick, snare+clap on two and four, open hats on the off-beats, a rolling
    // sixteenth saw bass that leaves the beat to the kick, a pumping saw pad and a pluck arpeggio.
    // Melody (thick saw lead), sections A A' B B' (breakdown) A'':
    //   A  a syncopated 3-3-2 figure on A, sequenced down a third over F, opening up over C and G.
    //   A' same, its last bar climbing to D6.
    //   B  long high notes from E6, doubled an octave below for weight; B' ends rising to D6.
    //   Bars 17-20 leave the melody out so the groove and arpeggio carry it, then A'' returns and
    //   ends on a rising G-A-B that lands on the loop's first A.
    // ------------------------------------------------------------------------------------
    private const string ActA1 = "A5:3 C6:3 B5:2 A5:2 G5:2 E5:4 | F5:3 A5:3 G5:2 F5:2 E5:2 C5:4 | E5:2 G5:2 C6:4 G5:2 E5:2 G5:4 |";
    private const string ActA = ActA1 + " B5:6 A5:2 G5:4 D5:4";
    private const string ActA2 = ActA1 + " D6:6 C6:2 B5:4 G5:4";
    private const string ActB1 = "E6:6 D6:2 C6:4 B5:4 | C6:6 A5:2 F5:4 A5:4 | G5:6 E5:2 G5:4 C6:4 |";
    private const string ActB = ActB1 + " B5:6 D6:2 B5:2 A5:2 G5:4";
    private const string ActB2 = ActB1 + " B5:4 C6:4 D6:8";
    private const string ActA3 = ActA1 + " G5:4 A5:4 B5:6 r:2";

    /// <summary>The unmastered Action mix.</summary>
    internal static float[] ActionMix(Song song)
    {
        int sr = song.SampleRate;
        var rng = new Rng(0xAC7104u);
        ChordShape[] progression =
        [
            new("Am", Pitch.Parse("A1"), Notes("A3 C4 E4 A4")),
            new("F", Pitch.Parse("F1"), Notes("A3 C4 F4 A4")),
            new("C", Pitch.Parse("C2"), Notes("G3 C4 E4 G4")),
            new("G", Pitch.Parse("G1"), Notes("G3 B3 D4 G4")),
        ];
        // Rolling bass: semitones above the root for each sixteenth; -1 leaves the step to the kick.
        int[] bassLine = [-1, 0, 0, 12, -1, 0, 0, 0, -1, 0, 0, 12, -1, 0, 12, 7];
        int[] arpOrder = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 2, 3, 1, 2];

        var bassInst = new NoteCache(new Bass(sr) { Grit = 0.9f, Cutoff = 300f, EnvAmount = 2200f, FilterDecay = 0.06, Decay = 0.15, Sustain = 0.45f, Release = 0.03, Drive = 2.2f, Level = 0.42f }, sr);
        var arpInst = new NoteCache(new Pluck(sr) { Decay = 0.14, Brightness = 3500f, FilterDecay = 0.07, Resonance = 1.6f, Level = 0.2f }, sr);
        var padInst = new NoteCache(new Pad(sr, 0xAC01u) { Cutoff = 2000f, Attack = 0.15, Release = 0.4, Detune = 12, Level = 0.06f }, sr);
        var leadInst = new NoteCache(new Lead(sr, LeadVoice.Saw) { Attack = 0.006, Decay = 0.3, Sustain = 0.7f, Release = 0.08, Cutoff = 3200f, VibratoCents = 15, VibratoRate = 6.2, VibratoDelay = 0.18, Level = 0.3f }, sr);
        var kick = new HitCache(new Kick(sr, 0xB1u) { StartHz = 180, EndHz = 55, Sweep = 0.03, Decay = 0.2, Length = 0.4, Click = 0.3f, Drive = 2.0f, Level = 0.48f }, sr);
        var snare = new HitCache(new Snare(sr, 0xB2u) { ToneHz = 210, Decay = 0.13, NoiseCutoff = 1800f, Tone = 0.45f, Level = 0.26f }, sr);
        var clap = new HitCache(new Clap(sr, 0xB3u) { CenterHz = 1400f, Decay = 0.1, Level = 0.18f }, sr);
        var hat = new HitCache(new Cymbal(sr, 0xB4u) { Decay = 0.022, Cutoff = 8000f, Metal = 0.2f, Level = 0.07f }, sr);
        var openHat = new HitCache(new Cymbal(sr, 0xB5u) { Decay = 0.08, Cutoff = 7000f, Metal = 0.35f, Level = 0.07f }, sr);
        var crash = new HitCache(new Cymbal(sr, 0xB6u) { Decay = 1.0, Cutoff = 5000f, Metal = 0.4f, Level = 0.08f }, sr);

        // Drums and bass stay dry; pad and arpeggio pump together against the kick.
        Bus rhythm = song.NewBus(), harmony = song.NewBus(), lead = song.NewBus();
        Bus drums = rhythm, bass = rhythm, arp = harmony, pad = harmony;
        var duck = new Ducker(song.Length, sr);

        for (int bar = 0; bar < song.Bars; bar++)
        {
            ChordShape chord = progression[bar % progression.Length];
            double s = bar * Song.StepsPerBar;
            bool fill = bar % 8 == 7;
            bool breakdown = bar >= 16 && bar < 20;

            for (int step = 0; step < 16; step++)
            {
                float v = step % 4 == 0 ? 0.9f : step % 2 == 0 ? 0.7f : 0.5f;
                int note = chord.Voicing[arpOrder[step]] + (breakdown ? 12 : 0);
                song.Note(arpInst, arp, s + step, 1, note, Human(rng, v), 0.75);
            }
            song.Chord(padInst, pad, s, 16, chord.Voicing.AsSpan(0, 3).ToArray(), 0.8f, legato: 1.0);

            int r = chord.Root;
            for (int step = 0; step < 16; step++)
            {
                if (bassLine[step] >= 0)
                {
                    float v = step % 2 == 0 ? 0.9f : 0.75f;
                    song.Note(bassInst, bass, s + step, 1, r + bassLine[step], Human(rng, v), 0.8);
                }
            }

            for (int beat = 0; beat < 4; beat++)
            {
                song.Hit(kick, drums, s + beat * 4, Human(rng, beat == 0 ? 1f : 0.92f, 0.03f));
                duck.Trigger(song.SampleAt(s + beat * 4));
            }
            if (bar % 8 == 0)
            {
                song.Hit(crash, drums, s, 0.95f);
            }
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
            for (int step = 0; step < 16; step++)
            {
                if (step % 4 == 2)
                {
                    song.Hit(openHat, drums, s + step, Human(rng, 0.8f));
                }
                else if (step % 2 == 1)
                {
                    song.Hit(hat, drums, s + step, Human(rng, 0.55f, 0.15f));
                }
            }
        }

        PlayMelody(song, leadInst, lead, ActA, 0, rng, 0.85f);
        PlayMelody(song, leadInst, lead, ActA2, 4, rng, 0.85f);
        PlayMelody(song, leadInst, lead, ActB, 8, rng, 0.95f);
        PlayMelody(song, leadInst, lead, ActB, 8, rng, 0.5f, transpose: -12);
        PlayMelody(song, leadInst, lead, ActB2, 12, rng, 0.95f);
        PlayMelody(song, leadInst, lead, ActB2, 12, rng, 0.5f, transpose: -12);
        PlayMelody(song, leadInst, lead, ActA3, 20, rng, 0.85f);

        duck.Apply(harmony.Data, 0.55f);

        Effects.Echo(lead.Data, lead.Data, (int)Math.Round(3 * song.SamplesPerStep), 0.25f, 3000f, 0.2f, sr, loop: true);

        var send = new float[song.Length];
        Effects.MixInto(send, lead.Data, 0.3f);
        Effects.MixInto(send, harmony.Data, 0.2f);
        Effects.MixInto(send, rhythm.Data, 0.08f);

        float[] mix = rhythm.Data;
        Effects.MixInto(mix, harmony.Data, 1f);
        Effects.MixInto(mix, lead.Data, 1f);
        Effects.Reverb(send, mix, 0.75f, 0.45f, 1f, sr, loop: true);
        return mix;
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
