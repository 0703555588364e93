namespace KotobaTide.Engine.Audio;

/// <summary>One part of a loop: an instrument (a tone whose pitch, start and length are filled in) and its steps.</summary>
/// <param name="Instrument">The tone played at every note; its <see cref="Tone.Frequency"/> is used by hits ("x").</param>
/// <param name="Steps">Space-separated steps: a note ("C4", "F#5"), "x" a hit at the instrument's own pitch, "-" holds the previous note, "." is silence.</param>
public sealed record LoopTrack(Tone Instrument, string Steps);

/// <summary>Renders a piece of music from tracks of steps, as a loop whose end joins its start.</summary>
public static class LoopComposer
{
    /// <summary>
    /// Renders the tracks at <paramref name="bpm"/> with <paramref name="stepsPerBeat"/> steps a beat.
    /// Every track has the same number of steps, so that all of them start again together.
    /// <paramref name="normalize"/> false keeps the tones' own levels (so that versions of one piece compare), else the loop is scaled under full scale.
    /// </summary>
    public static float[] Render(float bpm, int stepsPerBeat, IReadOnlyList<LoopTrack> tracks, bool normalize = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bpm);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepsPerBeat);
        var parsed = tracks.Select(t => (t.Instrument, Steps: StepsOf(t))).ToList();
        var stepCount = parsed.Max(t => t.Steps.Length);
        if (parsed.FirstOrDefault(t => t.Steps.Length != stepCount) is { Steps: not null } uneven)
        {
            throw new ArgumentException($"Every track needs {stepCount} steps; one has {uneven.Steps.Length}.", nameof(tracks));
        }
        var stepSeconds = 60f / bpm / stepsPerBeat;
        var samples = new float[(int)MathF.Round(stepCount * stepSeconds * Synth.SampleRate)];

        foreach (var (instrument, steps) in parsed)
        {
            for (var i = 0; i < stepCount; i++)
            {
                var step = steps[i % steps.Length];
                if (step is "." or "-")
                {
                    continue;
                }

                var held = 1;
                while (i + held < stepCount && steps[(i + held) % steps.Length] == "-")
                {
                    held++;
                }

                var frequency = step == "x" ? instrument.Frequency : Synth.NoteFrequency(step);
                var glide = instrument.EndFrequency > 0 ? instrument.EndFrequency / instrument.Frequency : 1;
                var duration = instrument.Duration > 0 ? MathF.Min(instrument.Duration, held * stepSeconds) : held * stepSeconds * 0.85f;
                Synth.Mix(samples, instrument with
                {
                    Frequency = frequency,
                    EndFrequency = frequency * glide,
                    Start = i * stepSeconds,
                    Duration = duration,
                    Seed = instrument.Seed + (uint)i,
                }, wrap: true);
            }
        }

        var centred = Synth.RemoveDc(samples, loop: true);
        return normalize ? Synth.Normalize(centred) : centred;
    }

    /// <summary>The steps of one track.</summary>
    public static string[] StepsOf(LoopTrack track) => track.Steps.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary><paramref name="steps"/> written <paramref name="times"/> times over: a pattern that repeats through a section.</summary>
    public static string Repeat(string steps, int times) => string.Join(' ', Enumerable.Repeat(steps, times));
}
