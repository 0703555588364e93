using KotobaTide.Engine.Audio;
using KotobaTide.Game.Audio;

namespace KotobaTide.Tests.Audio;

public sealed class SoundSynthesisTests
{
    public static TheoryData<Sfx> Effects() => new(Enum.GetValues<Sfx>());

    public static TheoryData<MusicTrack> Tracks() => new(Enum.GetValues<MusicTrack>().Where(t => t != MusicTrack.None));

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_the_same_each_time_short_audible_and_never_clips(Sfx sfx)
    {
        var first = SoundBank.Render(sfx);
        var second = SoundBank.Render(sfx);

        Assert.Equal(first, second);
        var seconds = first.Length / (float)Synth.SampleRate;
        Assert.InRange(seconds, 0.02f, 2f);
        Assert.InRange(Synth.Peak(first), 0.05f, Synth.Headroom);
        Assert.True(Synth.Rms(first) > 0.01f, $"{sfx} is too quiet to hear");
        Assert.All(first, s => Assert.True(float.IsFinite(s)));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_music_loop_is_deterministic_of_whole_bars_and_joins_without_a_click(MusicTrack track)
    {
        var loop = MusicBank.Render(track);

        Assert.Equal(loop, MusicBank.Render(track));
        Assert.InRange(loop.Length / (float)Synth.SampleRate, 30f, 90f);
        Assert.InRange(Synth.Peak(loop), 0.1f, Synth.Headroom);
        // Notes that ring past the end are folded onto the start, so the jump at the seam is no
        // larger than the ordinary step between two samples somewhere inside the loop.
        var seam = MathF.Abs(loop[0] - loop[^1]);
        var largestStep = 0f;
        for (var i = 1; i < loop.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(loop[i] - loop[i - 1]));
        }

        Assert.True(seam <= largestStep, $"the seam jumps by {seam}, more than any step inside ({largestStep})");
    }

    [Fact]
    public void A_loud_mix_is_scaled_below_full_scale_and_notes_are_tuned()
    {
        var loud = Synth.Render([Tone.Of(Waveform.Square, 220, 0, 0.1f, 3f), Tone.Of(Waveform.Square, 220, 0, 0.1f, 3f)]);
        Assert.True(Synth.Peak(loud) > 1f);
        Assert.Equal(Synth.Headroom, Synth.Peak(Synth.Normalize(loud)), 4);

        Assert.Equal(440f, Synth.NoteFrequency("A4"), 2);
        Assert.Equal(261.63f, Synth.NoteFrequency("C4"), 1);
        Assert.Equal(Synth.NoteFrequency("C#5"), Synth.NoteFrequency("Db5"), 3);
        Assert.Throws<FormatException>(() => Synth.NoteFrequency("H2"));
    }

    [Fact]
    public void A_tone_ends_in_silence_after_its_release()
    {
        var samples = Synth.Render([Tone.Of(Waveform.Sine, 440, 0, 0.1f, 0.5f) with { Release = 0.05f }], minimumSeconds: 0.3f);
        var afterRelease = samples.AsSpan((int)(0.16f * Synth.SampleRate));
        Assert.Equal(0f, Synth.Peak(afterRelease));
        Assert.True(Synth.Peak(samples.AsSpan(0, (int)(0.1f * Synth.SampleRate))) > 0.4f);
    }
}
