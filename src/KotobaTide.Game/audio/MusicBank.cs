using KotobaTide.Engine.Audio;

namespace KotobaTide.Game.Audio;

/// <summary>The score of one music loop: its tempo, steps a beat and parts, every part as long as the others.</summary>
public sealed record MusicScore(float Bpm, int StepsPerBeat, IReadOnlyList<LoopTrack> Tracks);

/// <summary>
/// The three music loops, written as bars of eight eighth-note steps. Each loop runs over half a
/// minute in sections (a theme, a variation, a middle part and the theme again), so a long match
/// does not hear the same few bars over and over.
/// </summary>
public static class MusicBank
{
    private const int StepsPerBar = 8;

    private static readonly Tone Hat = Tone.Of(Waveform.Noise, 1, 0, 0.025f, 0.07f) with { HighPass = 5000, Release = 0.02f, Seed = 21 };
    private static readonly Tone Kick = Tone.Of(Waveform.Sine, 120, 0, 0.12f, 0.42f) with { EndFrequency = 42, Release = 0.05f };
    private static readonly Tone Snare = Tone.Of(Waveform.Noise, 1, 0, 0.08f, 0.22f) with { HighPass = 900, LowPass = 5000, Release = 0.08f, Seed = 31 };

    /// <summary>Root mean square of the match's and the bonus stage's loops before their peaks are held down (−14 dBFS): in play they sit some 6 to 10 dB under the compressed effects.</summary>
    public const float LoopRms = 0.1995f;

    /// <summary>How much louder the title's loop is than the others: on the title the music plays almost alone.</summary>
    public const float TitleLiftDecibels = 3f;

    /// <summary>Highest sample of a loop (−7 dBFS): the drums' and the bass's peaks are held down so the music can sit loud enough without crowding the effects.</summary>
    public const float LoopPeak = 0.447f;

    private static readonly Lazy<float> MatchReferenceRms = new(() =>
    {
        var score = Match(1);
        return Synth.Rms(LoopComposer.Render(score.Bpm, score.StepsPerBeat, score.Tracks, normalize: false));
    });

    public static float[] Render(MusicTrack track)
    {
        var score = Score(track);
        float[] loop;
        if (track is MusicTrack.Match or MusicTrack.MatchRising or MusicTrack.MatchHigh)
        {
            // The match's intensities share one gain, that of the full beat: the bass and the lead stay
            // where they are as the drums grow, and the calm beat is a little quieter than the driving one.
            loop = LoopComposer.Render(score.Bpm, score.StepsPerBeat, score.Tracks, normalize: false);
            var gain = LoopRms / MatchReferenceRms.Value;
            for (var i = 0; i < loop.Length; i++)
            {
                loop[i] *= gain;
            }
        }
        else
        {
            loop = Synth.ScaleToRms(LoopComposer.Render(score.Bpm, score.StepsPerBeat, score.Tracks), LoopRms);
        }

        // Holding the peaks down works on the bass's taller upper half more, so the offset is taken out after.
        loop = Synth.RemoveDc(Synth.LimitPeaks(loop, LoopPeak, loop: true), loop: true);
        if (track == MusicTrack.Title)
        {
            var lift = MathF.Pow(10, TitleLiftDecibels / 20);
            for (var i = 0; i < loop.Length; i++)
            {
                loop[i] *= lift;
            }
        }

        return loop;
    }

    public static MusicScore Score(MusicTrack track) => track switch
    {
        MusicTrack.Title => Title(),
        MusicTrack.Match => Match(0),
        MusicTrack.MatchRising => Match(1),
        MusicTrack.MatchHigh => Match(2),
        MusicTrack.Bonus => Bonus(),
        _ => throw new ArgumentOutOfRangeException(nameof(track), track, null),
    };

    // C major, 16 bars: the theme, its variation, a brighter middle and the theme closing on C.
    private static MusicScore Title() => new(104, 2,
    [
        new(Tone.Of(Waveform.Triangle, 0, 0, 0, 0.32f) with { Vibrato = 0.004f, VibratoRate = 5, Release = 0.08f }, Bars(
            "E5 - G5 - A5 - G5 E5", "D5 - C5 - D5 - E5 -", "G5 - A5 - C6 - A5 G5", "E5 - D5 - B4 - . .",
            "E5 - G5 - A5 - G5 E5", "D5 - C5 - D5 - G5 -", "B5 - G5 - A5 - E5 -", "F5 - E5 D5 D5 - - -",
            "A5 - C6 - B5 - D6 -", "E6 - - B5 C6 - A5 -", "A5 - G5 A5 B5 - D6 -", "C6 - - - B5 - G5 -",
            "E5 - G5 - A5 - G5 E5", "D5 - C5 - D5 - E5 -", "F5 - A5 - G5 - F5 D5", "C5 - - - - - . .")),
        new(Tone.Of(Waveform.Sine, 0, 0, 0, 0.4f) with { Release = 0.1f }, Bars(
            "C3 . G3 . A2 . E3 .", "F2 . C3 . G2 . D3 .", "C3 . G3 . A2 . E3 .", "F2 . C3 . G2 . D3 .",
            "C3 . G3 . A2 . E3 .", "F2 . C3 . G2 . D3 .", "E2 . B2 . A2 . E3 .", "D3 . A2 . G2 . D3 .",
            "F2 . C3 . G2 . D3 .", "E2 . B2 . A2 . E3 .", "F2 . C3 . G2 . D3 .", "A2 . E3 . G2 . D3 .",
            "C3 . G3 . A2 . E3 .", "F2 . C3 . G2 . D3 .", "D3 . A2 . G2 . D3 .", "C3 . G3 . C3 . . .")),
        new(Tone.Of(Waveform.Triangle, 0, 0, 0, 0.12f) with { Attack = 0.05f, Release = 0.2f }, Bars(
            "G4 - - - E4 - - -", "A4 - - - G4 - - -", "G4 - - - E4 - - -", "F4 - - - G4 - - -",
            "G4 - - - E4 - - -", "A4 - - - G4 - - -", "G4 - - - E4 - - -", "F4 - - - G4 - - -",
            "A4 - - - B4 - - -", "G4 - - - A4 - - -", "A4 - - - B4 - - -", "C5 - - - B4 - - -",
            "G4 - - - E4 - - -", "A4 - - - G4 - - -", "F4 - - - G4 - - -", "E4 - - - - - - -")),
        new(Hat with { Volume = 0.05f }, Sections((". x . x . x . x", 8), ("x x x x x x x x", 4), (". x . x . x . x", 4))),
    ]);

    // A minor, 24 bars: the theme twice, a higher middle part, a breakdown of arpeggios that builds
    // back up, and the theme again. The bass and the lead are the same at every intensity; the drums
    // grow as the sea rises: a calm pulse with off-beat hats, the full beat, then a driving one.
    private static MusicScore Match(int intensity)
    {
        const string theme = "A2 A2 A3 A2 G2 G2 G3 G2 F2 F2 F3 F2 E2 E2 E3 G#2";
        return new(132, 2,
        [
            new(Tone.Of(Waveform.Square, 0, 0, 0, 0.22f) with { Duty = 0.25f, LowPass = 900, Release = 0.02f }, Bars(
                theme, theme, theme, theme,
                "F2 F2 F3 F2 G2 G2 G3 G2", "E2 E2 E3 E2 A2 A2 A3 A2", "F2 F2 F3 F2 G2 G2 G3 G2", "E2 E2 E3 E2 E2 E2 E3 G#2",
                "F2 F2 F3 F2 G2 G2 G3 G2", "E2 E2 E3 E2 A2 A2 A3 A2", "D2 D2 D3 D2 E2 E2 E3 E2", "E2 E2 E3 E2 E2 E2 E3 G#2",
                "A2 . . . A2 . . .", "G2 . . . G2 . . .", "F2 . . . F2 . F2 .", "E2 . E2 . E2 E2 E3 G#2",
                theme, theme)),
            new(Tone.Of(Waveform.Square, 0, 0, 0, 0.11f) with { LowPass = 2600, Vibrato = 0.004f, VibratoRate = 6, Release = 0.05f }, Bars(
                "A4 - C5 - E5 - D5 C5", "B4 - G4 - A4 - - -", "C5 - E5 - A5 - G5 E5", "D5 - B4 - E5 - - -",
                "A4 - C5 - E5 - D5 C5", "B4 - G4 - A4 - - -", "C5 - E5 - A5 - G5 E5", "D5 - B4 - A4 - - -",
                "A5 - F5 - G5 - B5 -", "G5 - E5 - A5 - C6 -", "C6 - A5 - B5 - D6 -", "B5 - G#5 - E5 - - -",
                "A5 - F5 - G5 - B5 -", "G5 - E5 - A5 - C6 -", "D6 - A5 - G#5 - B5 -", "E6 - - - - - . .",
                "A4 . C5 . E5 . A5 .", "G4 . B4 . D5 . G5 .", "F4 . A4 . C5 . F5 .", "E4 . G#4 . B4 . E5 .",
                "A4 - C5 - E5 - D5 C5", "B4 - G4 - A4 - - -", "C5 - E5 - A5 - G5 E5", "D5 - B4 - E5 - - -")),
            .. MatchDrums(intensity),
        ]);
    }

    private static LoopTrack[] MatchDrums(int intensity) => intensity switch
    {
        0 =>
        [
            new(Kick, Sections(("x . . . x . . .", 16), ("x . . . . . . .", 4), ("x . . . x . . .", 4))),
            new(Snare, Sections((". . . . . . . .", 19), (". . . . . . x x", 1), (". . . . . . . .", 4))),
            new(Hat with { Volume = 0.05f }, Sections((". x . x . x . x", 16), (". . . . . . . .", 2), (". x . x . x . x", 6))),
        ],
        1 =>
        [
            new(Kick, Sections(("x . . . x . . .", 16), ("x . . . . . . .", 2), ("x . . . x . . .", 2), ("x . . . x . . .", 4))),
            new(Snare, Sections((". . . . x . . .", 16), (". . . . . . . .", 2), (". . . . x . . .", 1), (". . . . x . x x", 1), (". . . . x . . .", 4))),
            new(Hat, Sections(("x x x x x x x x", 16), (". . . . . . . .", 2), ("x . x . x . x .", 2), ("x x x x x x x x", 4))),
        ],
        _ =>
        [
            new(Kick, Sections(("x . . . x . x .", 16), ("x . . . x . . .", 2), ("x . x . x . x .", 2), ("x . . . x . x .", 4))),
            new(Snare, Sections((". . . . x . . x", 16), (". . . . x . . .", 2), (". . . . x . x x", 2), (". . . . x . . x", 4))),
            new(Hat, Sections(("x x x x x x x x", 24))),
            new(Hat with { Volume = 0.04f, HighPass = 8000, Seed = 41 }, Sections((". x . x . x . x", 24))),
        ],
    };

    // F major, 20 bars: the theme, its variation, a middle part of one chord a bar, and the theme.
    private static MusicScore Bonus()
    {
        const string bass = "F2 . F3 . C3 . C3 . D3 . D3 . Bb2 . C3 .";
        const string lead = "F5 A5 C6 A5 G5 - E5 - F5 A5 C6 D6 C6 - - - A5 C6 D6 C6 A5 - G5 - F5 G5 A5 G5 F5 - - -";
        return new(152, 2,
        [
            new(Tone.Of(Waveform.Square, 0, 0, 0, 0.2f) with { Duty = 0.25f, LowPass = 1000, Release = 0.02f }, Bars(
                bass, bass, bass, bass,
                "Bb2 . Bb2 . F3 . Bb2 .", "C3 . C3 . G3 . C3 .", "A2 . A2 . E3 . A2 .", "D3 . D3 . A3 . D3 .",
                "Bb2 . Bb2 . F3 . Bb2 .", "C3 . C3 . G3 . C3 .", "G2 . G2 . D3 . G2 .", "C3 . C3 . G3 . C3 .",
                bass, bass)),
            new(Tone.Of(Waveform.Square, 0, 0, 0, 0.1f) with { Duty = 0.5f, LowPass = 3000, Release = 0.04f }, Bars(
                lead,
                "F5 A5 C6 A5 G5 - E5 -", "F5 A5 C6 D6 F6 - - -", "D6 C6 A5 C6 D6 - C6 -", "A5 G5 F5 G5 F5 - - -",
                "Bb5 - D6 - F6 - D6 -", "E6 - C6 - G5 - C6 -", "C6 - A5 - E5 - A5 -", "F5 - A5 - D6 - - -",
                "D6 - Bb5 - F5 - Bb5 -", "C6 - E6 - G6 - E6 -", "D6 - Bb5 - G5 - Bb5 -", "C6 - E5 - G5 - Bb5 -",
                lead)),
            new(Kick, Sections(("x . x . x . x .", 20))),
            new(Snare, Sections((". . . . x . . .", 19), (". . . . x . x x", 1))),
            new(Hat, Sections(("x x x x x x x x", 20))),
        ]);
    }

    /// <summary>Joins bars (or runs of whole bars) into one part; each must hold whole bars of eight steps.</summary>
    private static string Bars(params string[] bars)
    {
        foreach (var bar in bars)
        {
            var steps = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            if (steps == 0 || steps % StepsPerBar != 0)
            {
                throw new FormatException($"A bar needs {StepsPerBar} steps: \"{bar}\" has {steps}.");
            }
        }

        return string.Join(' ', bars);
    }

    /// <summary>A part made of one-bar patterns, each repeated for a number of bars.</summary>
    private static string Sections(params (string Bar, int Times)[] sections) =>
        Bars(sections.Select(s => LoopComposer.Repeat(s.Bar, s.Times)).ToArray());
}
