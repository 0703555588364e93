using KotobaTide.Engine.Audio;

namespace KotobaTide.Game.Audio;

/// <summary>The three music loops, written as steps of eighth notes over four bars.</summary>
public static class MusicBank
{
    private static readonly Tone Hat = Tone.Of(Waveform.Noise, 1, 0, 0.025f, 0.07f) with { HighPass = 5000, Release = 0.02f, Seed = 21 };
    private static readonly Tone Kick = Tone.Of(Waveform.Sine, 120, 0, 0.12f, 0.55f) with { EndFrequency = 42, Release = 0.05f };
    private static readonly Tone Snare = Tone.Of(Waveform.Noise, 1, 0, 0.08f, 0.22f) with { HighPass = 900, LowPass = 5000, Release = 0.08f, Seed = 31 };

    public static float[] Render(MusicTrack track) => track switch
    {
        MusicTrack.Title => LoopComposer.Render(104, 2,
        [
            new(Tone.Of(Waveform.Triangle, 0, 0, 0, 0.32f) with { Vibrato = 0.004f, VibratoRate = 5, Release = 0.08f },
                "E5 - G5 - A5 - G5 E5 D5 - C5 - D5 - E5 - . . G5 - A5 - C6 - A5 G5 E5 - D5 - C5 - - -"),
            new(Tone.Of(Waveform.Sine, 0, 0, 0, 0.4f) with { Release = 0.1f },
                "C3 . G3 . A2 . E3 . F2 . C3 . G2 . D3 . C3 . G3 . A2 . E3 . F2 . G2 . C3 . . ."),
            new(Tone.Of(Waveform.Triangle, 0, 0, 0, 0.12f) with { Attack = 0.05f, Release = 0.2f },
                "G4 - - - E4 - - - A4 - - - G4 - - - G4 - - - E4 - - - F4 - - - E4 - - -"),
            new(Hat with { Volume = 0.05f }, ". x . x . x . x"),
        ]),
        MusicTrack.Match => LoopComposer.Render(132, 2,
        [
            new(Tone.Of(Waveform.Square, 0, 0, 0, 0.22f) with { Duty = 0.25f, LowPass = 900, Release = 0.02f },
                "A2 A2 A3 A2 G2 G2 G3 G2 F2 F2 F3 F2 E2 E2 E3 G#2"),
            new(Tone.Of(Waveform.Square, 0, 0, 0, 0.11f) with { LowPass = 2600, Vibrato = 0.004f, VibratoRate = 6, Release = 0.05f },
                "A4 - C5 - E5 - D5 C5 B4 - G4 - A4 - - - C5 - E5 - A5 - G5 E5 D5 - B4 - E5 - - -"),
            new(Kick, "x . . . x . . ."),
            new(Snare, ". . . . x . . ."),
            new(Hat, "x x x x x x x x"),
        ]),
        MusicTrack.Bonus => LoopComposer.Render(152, 2,
        [
            new(Tone.Of(Waveform.Square, 0, 0, 0, 0.2f) with { Duty = 0.25f, LowPass = 1000, Release = 0.02f },
                "F2 . F3 . C3 . C3 . D3 . D3 . Bb2 . C3 ."),
            new(Tone.Of(Waveform.Square, 0, 0, 0, 0.1f) with { Duty = 0.5f, LowPass = 3000, Release = 0.04f },
                "F5 A5 C6 A5 G5 - E5 - F5 A5 C6 D6 C6 - - - A5 C6 D6 C6 A5 - G5 - F5 G5 A5 G5 F5 - - -"),
            new(Kick, "x . x ."),
            new(Snare, ". . . . x . . ."),
            new(Hat, "x x x x"),
        ]),
        _ => throw new ArgumentOutOfRangeException(nameof(track), track, null),
    };
}
