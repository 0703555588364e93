/*
 * Builds the samples of each sound effect from a table of tones. Render looks the effect up in
 * Recipe, has Synth turn the tones into one buffer, and then sets its level: the landing knock is
 * only scaled, the others are boosted, limited and freed of offset. Arpeggio supplies the runs of
 * notes that several recipes spread among their own tones. No state is kept between calls, and
 * SoundManager renders the whole set on a worker thread, so this code must not touch objects that
 * belong to the main thread.
 */
using KotobaTide.Engine.Audio;
using static KotobaTide.Engine.Audio.Synth;

namespace KotobaTide.Game.Audio;

/// <summary>The recipe of every sound effect: a few tones each, rendered by the synthesiser at start.</summary>
public static class SoundBank
{
    /// <summary>
    /// The numbers given to Tone.Of are frequency, start, length and volume, with times in seconds
    /// from the effect's start. A tone that follows an Arpeggio starts at notes times step: Victory
    /// runs four notes 0.11 apart, so its held C6 starts at 0.44, and Defeat three notes 0.22
    /// apart, so its last note starts at 0.66. Change a step or the number of notes and that start
    /// must move. A new Sfx needs an arm here, because SoundManager renders every value and one
    /// exception leaves the game silent, music included.
    /// </summary>
    public static Tone[] Recipe(Sfx sfx) => sfx switch
    {
        // A short wooden knock; the manager raises its pitch as a stack grows.
        Sfx.BlockLand =>
        [
            Tone.Of(Waveform.Triangle, 420, 0, 0.05f, 0.7f) with { EndFrequency = 210, Release = 0.06f },
            Tone.Of(Waveform.Noise, 1, 0, 0.02f, 0.35f) with { LowPass = 2400, Release = 0.03f, Seed = 7 },
        ],
        Sfx.Correct =>
        [
            Tone.Of(Waveform.Triangle, NoteFrequency("E5"), 0, 0.08f, 0.5f),
            Tone.Of(Waveform.Triangle, NoteFrequency("B5"), 0.08f, 0.18f, 0.5f) with { Release = 0.15f },
            Tone.Of(Waveform.Sine, NoteFrequency("E7"), 0.1f, 0.1f, 0.12f) with { Release = 0.2f, Vibrato = 0.01f, VibratoRate = 30 },
        ],
        Sfx.RefuseNotHiragana =>
        [
            Tone.Of(Waveform.Square, 300, 0, 0.05f, 0.22f) with { LowPass = 1800 },
            Tone.Of(Waveform.Square, 300, 0.09f, 0.05f, 0.22f) with { LowPass = 1800 },
        ],
        Sfx.RefuseIncorrect =>
        [
            Tone.Of(Waveform.Square, 190, 0, 0.22f, 0.28f) with { EndFrequency = 140, LowPass = 1200, Duty = 0.35f },
        ],
        Sfx.RefuseAlready =>
        [
            Tone.Of(Waveform.Triangle, NoteFrequency("A4"), 0, 0.08f, 0.45f),
            Tone.Of(Waveform.Triangle, NoteFrequency("F4"), 0.1f, 0.14f, 0.45f) with { Release = 0.08f },
        ],
        Sfx.Pass =>
        [
            Tone.Of(Waveform.Sine, 520, 0, 0.22f, 0.4f) with { EndFrequency = 260, Release = 0.08f },
            Tone.Of(Waveform.Noise, 1, 0, 0.2f, 0.08f) with { LowPass = 900, Attack = 0.08f, Seed = 11 },
        ],
        Sfx.SeaRise =>
        [
            Tone.Of(Waveform.Noise, 1, 0, 0.9f, 0.5f) with { LowPass = 420, Attack = 0.35f, Release = 0.5f, Seed = 3 },
            Tone.Of(Waveform.Sine, 70, 0, 0.9f, 0.35f) with { EndFrequency = 95, Attack = 0.3f, Release = 0.5f },
        ],
        Sfx.Splash =>
        [
            Tone.Of(Waveform.Noise, 1, 0, 0.08f, 0.6f) with { HighPass = 700, LowPass = 6000, Decay = 0.3f, Sustain = 0.2f, Release = 0.35f, Seed = 5 },
            Tone.Of(Waveform.Sine, 640, 0, 0.12f, 0.35f) with { EndFrequency = 160, Release = 0.05f },
        ],
        Sfx.SharkBite =>
        [
            Tone.Of(Waveform.Square, 120, 0, 0.07f, 0.4f) with { EndFrequency = 70, LowPass = 900 },
            Tone.Of(Waveform.Noise, 1, 0, 0.06f, 0.5f) with { LowPass = 1500, Seed = 9 },
            Tone.Of(Waveform.Square, 110, 0.16f, 0.08f, 0.45f) with { EndFrequency = 60, LowPass = 900 },
            Tone.Of(Waveform.Noise, 1, 0.16f, 0.07f, 0.55f) with { LowPass = 1500, Seed = 10 },
        ],
        Sfx.RoundClear => Arpeggio(Waveform.Square, 0.09f, 0.32f, "C5", "E5", "G5", "C6"),
        Sfx.Victory =>
        [
            .. Arpeggio(Waveform.Square, 0.11f, 0.3f, "G4", "C5", "E5", "G5"),
            Tone.Of(Waveform.Square, NoteFrequency("C6"), 0.44f, 0.5f, 0.3f) with { Duty = 0.25f, Vibrato = 0.006f, VibratoRate = 6, Release = 0.3f },
            Tone.Of(Waveform.Triangle, NoteFrequency("C4"), 0.44f, 0.5f, 0.45f) with { Release = 0.3f },
        ],
        Sfx.Defeat =>
        [
            .. Arpeggio(Waveform.Triangle, 0.22f, 0.45f, "G4", "F4", "E4"),
            Tone.Of(Waveform.Triangle, NoteFrequency("C4"), 0.66f, 0.6f, 0.45f) with { Vibrato = 0.01f, VibratoRate = 5, Release = 0.35f },
        ],
        Sfx.Coin =>
        [
            Tone.Of(Waveform.Square, NoteFrequency("B5"), 0, 0.05f, 0.22f) with { Duty = 0.25f, Release = 0.01f },
            Tone.Of(Waveform.Square, NoteFrequency("E6"), 0.05f, 0.16f, 0.22f) with { Duty = 0.25f, Release = 0.12f },
        ],
        Sfx.CoinCount => [Tone.Of(Waveform.Square, NoteFrequency("A6"), 0, 0.02f, 0.14f) with { Duty = 0.25f, Release = 0.02f }],
        Sfx.Key =>
        [
            .. Arpeggio(Waveform.Sine, 0.05f, 0.4f, "E6", "G#6", "B6", "E7"),
            Tone.Of(Waveform.Sine, NoteFrequency("E7"), 0.2f, 0.2f, 0.2f) with { Vibrato = 0.01f, VibratoRate = 25, Release = 0.3f },
        ],
        Sfx.TimerTick => [Tone.Of(Waveform.Square, 1320, 0, 0.025f, 0.2f) with { Duty = 0.25f, Release = 0.02f }],
        Sfx.BonusMarker =>
        [
            Tone.Of(Waveform.Triangle, NoteFrequency("G5"), 0, 0.06f, 0.45f),
            Tone.Of(Waveform.Triangle, NoteFrequency("D6"), 0.06f, 0.22f, 0.45f) with { Release = 0.2f },
        ],
        Sfx.BonusClear =>
        [
            .. Arpeggio(Waveform.Square, 0.08f, 0.28f, "C5", "E5", "G5", "C6", "E6"),
            Tone.Of(Waveform.Square, NoteFrequency("G6"), 0.4f, 0.45f, 0.25f) with { Duty = 0.25f, Vibrato = 0.008f, VibratoRate = 7, Release = 0.3f },
        ],
        Sfx.Cannon =>
        [
            Tone.Of(Waveform.Noise, 1, 0, 0.12f, 0.8f) with { LowPass = 500, Decay = 0.3f, Sustain = 0.1f, Release = 0.4f, Seed = 13 },
            Tone.Of(Waveform.Sine, 95, 0, 0.35f, 0.7f) with { EndFrequency = 38, Release = 0.2f },
        ],
        Sfx.Blast =>
        [
            Tone.Of(Waveform.Noise, 1, 0, 0.1f, 0.7f) with { LowPass = 2200, Decay = 0.2f, Sustain = 0.15f, Release = 0.3f, Seed = 17 },
            Tone.Of(Waveform.Sine, 160, 0, 0.18f, 0.4f) with { EndFrequency = 50 },
        ],
        Sfx.PrizeOpen =>
        [
            Tone.Of(Waveform.Saw, 180, 0, 0.15f, 0.15f) with { EndFrequency = 260, LowPass = 900 },
            .. Arpeggio(Waveform.Sine, 0.05f, 0.35f, "C6", "E6", "G6", "C7"),
        ],
        Sfx.Gacha =>
        [
            Tone.Of(Waveform.Triangle, 300, 0, 0.6f, 0.3f) with { EndFrequency = 1200, Vibrato = 0.05f, VibratoRate = 14 },
            Tone.Of(Waveform.Triangle, NoteFrequency("C6"), 0.62f, 0.1f, 0.45f),
            Tone.Of(Waveform.Triangle, NoteFrequency("G6"), 0.72f, 0.3f, 0.45f) with { Release = 0.3f },
        ],
        Sfx.AdTick => [Tone.Of(Waveform.Sine, 880, 0, 0.03f, 0.25f) with { Release = 0.04f }],
        Sfx.Click => [Tone.Of(Waveform.Triangle, 900, 0, 0.015f, 0.3f) with { EndFrequency = 700, Release = 0.02f }],
        // A soft tick, quieter and brighter than a button's click.
        Sfx.Type =>
        [
            Tone.Of(Waveform.Sine, 1500, 0, 0.008f, 0.12f) with { EndFrequency = 1100, Attack = 0.002f, Release = 0.015f },
            Tone.Of(Waveform.Noise, 1, 0, 0.006f, 0.06f) with { HighPass = 3000, Attack = 0.001f, Release = 0.01f, Seed = 41 },
        ],
        // The topic slides down: a short airy swish that rises.
        Sfx.TopicShow =>
        [
            Tone.Of(Waveform.Noise, 1, 0, 0.18f, 0.22f) with { HighPass = 700, LowPass = 3200, Attack = 0.12f, Release = 0.16f, Seed = 43 },
            Tone.Of(Waveform.Sine, 520, 0.04f, 0.2f, 0.12f) with { EndFrequency = 880, Attack = 0.08f, Release = 0.12f },
        ],
        Sfx.FieldOpen => [Tone.Of(Waveform.Triangle, 660, 0, 0.03f, 0.25f) with { EndFrequency = 990, Release = 0.05f }],
        // Two soft low knocks falling away: not enough coins, unlike the buzz of a wrong answer.
        Sfx.GachaRefuse =>
        [
            Tone.Of(Waveform.Triangle, NoteFrequency("E4"), 0, 0.07f, 0.4f) with { LowPass = 1600, Release = 0.04f },
            Tone.Of(Waveform.Triangle, NoteFrequency("A3"), 0.12f, 0.16f, 0.4f) with { EndFrequency = NoteFrequency("G3"), LowPass = 1600, Release = 0.1f },
            Tone.Of(Waveform.Noise, 1, 0.12f, 0.03f, 0.08f) with { LowPass = 1200, Release = 0.03f, Seed = 47 },
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(sfx), sfx, null),
    };

    /// <summary>Highest sample of an effect: −4 dBFS, so that an effect over the music leaves room below full scale.</summary>
    public const float EffectPeak = 0.631f;

    /// <summary>Highest sample of the landing knock, which sounds for every block and often in several lanes at once: −7 dBFS.</summary>
    public const float KnockPeak = 0.447f;

    /// <summary>Highest sample of the pirates' cannon, fired at several lanes in quick succession: −6 dBFS.</summary>
    public const float CannonPeak = 0.5f;

    /// <summary>How much an effect is raised before its peaks are held at its ceiling: it sounds fuller without peaking higher.</summary>
    public const float EffectBoost = 1.41f;

    /// <summary>Renders one effect, ready to play.</summary>
    public static float[] Render(Sfx sfx)
    {
        // Synth is named because a bare Render would bind to this class's own method. The length
        // of the result also steers the music: SoundManager turns it into seconds to decide how
        // deep and how long the loop is lowered.
        var samples = Synth.Render(Recipe(sfx));
        // Leaves early with one gain for the whole wave, since the boost and limiting below would
        // flatten the first strike. The lower ceiling allows for copies adding up: five exactly in
        // step at 0.447 would reach about 2.2.
        if (sfx == Sfx.BlockLand)
        {
            // The knock keeps its sharp attack: it often sounds in five lanes at once.
            return Normalize(samples, KnockPeak);
        }

        // A factor of 1.41 is about 3 dB. Samples may pass the ceiling here, so the limiting after
        // this loop must stay: 0.3 becomes 0.423 and fits under 0.631, while 0.6 becomes 0.846 and
        // has to be held down.
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= EffectBoost;
        }

        // The offset comes out last, because holding peaks down can work more on one half of a
        // lopsided wave than on the other and shift its centre. Neither call passes the loop
        // argument that MusicBank uses, since an effect ends and does not run round into its
        // start.
        return Synth.RemoveDc(Synth.LimitPeaks(samples, sfx == Sfx.Cannon ? CannonPeak : EffectPeak));
    }

    /// <summary>
    /// The run starts at time zero whatever its place in a recipe: in PrizeOpen it begins together
    /// with the saw tone listed before it. With no notes the array is empty and adds nothing.
    /// </summary>
    private static Tone[] Arpeggio(Waveform wave, float step, float volume, params string[] notes)
    {
        var tones = new Tone[notes.Length];
        for (var i = 0; i < notes.Length; i++)
        {
            // A note lasts a little longer than its step so that it runs into the next without a
            // gap, and the last is left to ring. With RoundClear's step of 0.09 the notes start at
            // 0, 0.09, 0.18 and 0.27; the first three last 0.099 and the last 0.225. In Victory
            // the last note runs from 0.33 to 0.605, and so still sounds when the C6 enters at
            // 0.44.
            tones[i] = Tone.Of(wave, NoteFrequency(notes[i]), i * step, step * (i == notes.Length - 1 ? 2.5f : 1.1f), volume) with
            {
                Duty = 0.25f,
                Release = i == notes.Length - 1 ? 0.2f : 0.03f,
            };
        }

        return tones;
    }
}
