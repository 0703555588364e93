using KotobaTide.Engine.Audio;
using KotobaTide.Game;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Options;
using KotobaTide.Tests.Arena;
using Xunit.Abstractions;

namespace KotobaTide.Tests.Audio;

/// <summary>
/// The loudness of the game's mix, measured offline on the synthesised samples at the default
/// volumes: a tournament played headless on the virtual clock, and the title left to play. Rerun
/// with <c>dotnet test --filter LoudnessTests --logger "console;verbosity=detailed"</c> to read the figures.
/// </summary>
public sealed class LoudnessTests(ITestOutputHelper output)
{
    // A sine of peak amplitude A at 997 Hz measures 20·log10(A) − 3.01 LUFS; the K-weighting lifts
    // the treble (by 3.4 dB at 8 kHz at this sample rate, so near its top) and takes the lowest bass away.
    [Theory]
    [InlineData(997, 1.0, -3.01, 0.1)]
    [InlineData(997, 0.1, -23.01, 0.1)]
    [InlineData(8000, 0.1, -19.6, 0.2)]
    [InlineData(20, 0.5, -30, 30)]
    public void The_meter_reads_a_steady_sine_as_the_standard_does(double frequency, double amplitude, double lufs, double tolerance)
    {
        var sine = Enumerable.Range(0, Synth.SampleRate * 3).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * frequency * i / Synth.SampleRate))).ToArray();
        Assert.InRange(Loudness.Integrated(sine), lufs - tolerance, lufs + tolerance);
    }

    [Fact]
    public void The_meter_leaves_silence_out_of_the_integrated_figure()
    {
        var sine = Enumerable.Range(0, Synth.SampleRate * 2).Select(i => (float)(0.1 * Math.Sin(2 * Math.PI * 997 * i / Synth.SampleRate)));
        var withGap = sine.Concat(new float[Synth.SampleRate * 6]).ToArray();
        // Only the blocks that straddle the sine's end, partly silent, draw the figure down a little.
        Assert.InRange(Loudness.Integrated(withGap), -23.5, -23.0);
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new float[Synth.SampleRate]));
    }

    // The effects' compressor: quiet sounds lifted by the makeup, loud ones held, eased over the knee
    // (the reduction before the makeup: none below the knee, a little at the threshold, 3 dB in 4 above).
    [Theory]
    [InlineData(-40f, 0f)]
    [InlineData(-16f, 0f)]
    [InlineData(-12f, -0.75f)]
    [InlineData(-6f, -4.5f)]
    [InlineData(6f, -13.5f)]
    public void The_effects_compressor_turns_a_steady_tone_by_its_level(float levelDecibels, float reductionDecibels)
    {
        var changeDecibels = reductionDecibels + SoftwareMixer.EffectsMakeupDecibels;
        var compressor = new Compressor(SoftwareMixer.EffectsThresholdDecibels, SoftwareMixer.EffectsRatio, SoftwareMixer.EffectsKneeDecibels, SoftwareMixer.EffectsMakeupDecibels, SoftwareMixer.EffectsAttackSeconds, SoftwareMixer.EffectsReleaseSeconds);
        var amplitude = MathF.Pow(10, levelDecibels / 20);
        var tone = Enumerable.Range(0, Synth.SampleRate).Select(i => amplitude * MathF.Sin(2 * MathF.PI * 500 * i / Synth.SampleRate)).ToArray();
        compressor.Process(tone);

        var settled = Synth.Peak(tone.AsSpan(Synth.SampleRate / 2).ToArray());
        Assert.InRange(20 * MathF.Log10(settled / amplitude), changeDecibels - 0.3f, changeDecibels + 0.3f);
    }

    [Fact]
    public void The_compressor_curve_has_no_step_and_never_turns_a_rise_into_a_fall()
    {
        var compressor = new Compressor(-12, 4, 8, 0);
        var previous = -60f + compressor.ReductionDecibels(-60f);
        for (var level = -59.95f; level <= 12f; level += 0.05f)
        {
            var output = level + compressor.ReductionDecibels(level);
            Assert.InRange(output - previous, 0.05f / 4 - 1e-3f, 0.05f + 1e-3f);
            previous = output;
        }
    }

    [Fact]
    public void A_match_at_the_default_volumes_sits_near_minus_sixteen_LUFS_with_the_music_six_to_ten_dB_under_the_effects()
    {
        var recorder = RecordMatch();
        var figures = Figures("match", recorder);

        Assert.InRange(figures.Mix, -17.5, -14.5);
        Assert.InRange(figures.Effects - figures.Music, 6, 10);
        Assert.True(figures.Peak <= -3, $"the match peaks at {figures.Peak:F2} dBFS");
    }

    // On the title the music plays almost alone, so it stands a little above the match's music, still
    // well under the match as a whole.
    [Fact]
    public void The_title_at_the_default_volumes_plays_its_music_a_few_dB_above_the_match_music()
    {
        var match = Figures("match", RecordMatch());
        var title = Figures("title", RecordTitle());

        Assert.InRange(title.Music - match.Music, 2, 6);
        Assert.InRange(title.Mix, -21, -17);
        Assert.True(title.Peak <= -3, $"the title peaks at {title.Peak:F2} dBFS");
    }

    // The match's intensities share one gain: the bass and the lead stay where they are and the drums
    // grow, so a move between them changes the beat, not the level.
    [Fact]
    public void The_match_music_keeps_its_level_at_every_intensity_while_its_beat_grows()
    {
        var loops = new[] { MusicTrack.Match, MusicTrack.MatchRising, MusicTrack.MatchHigh }.Select(MusicBank.Render).ToArray();
        var levels = loops.Select(l => Loudness.Integrated(l)).ToArray();
        output.WriteLine($"match music alone: calm {levels[0]:F2}, rising {levels[1]:F2}, high {levels[2]:F2} LUFS");
        Assert.InRange(levels.Max() - levels.Min(), 0, 1);

        // What the high beat adds over the calm one: the drums, a good part of the sound.
        var added = loops[2].Zip(loops[0], (high, calm) => high - calm).ToArray();
        Assert.True(Synth.Rms(added) > 0.2f * Synth.Rms(loops[0]), "the beat grows between the calm and the high intensity");
    }

    private (double Mix, double Music, double Effects, double Peak) Figures(string name, MixRecorder recorder)
    {
        var mix = Loudness.Integrated(recorder.Mix.ToArray());
        var music = Loudness.Integrated(recorder.Music.ToArray());
        var effects = Loudness.Integrated(recorder.Effects.ToArray());
        var peak = 20 * Math.Log10(Synth.Peak(recorder.Mix.ToArray()));
        output.WriteLine($"{name}: {recorder.Mix.Count / (double)Synth.SampleRate:F1} s, mix {mix:F1} LUFS, music {music:F1} LUFS, effects {effects:F1} LUFS, music under effects {effects - music:F1} dB, peak {peak:F2} dBFS, limiter at most {-20 * Math.Log10(recorder.DeepestLimiting):F1} dB");
        return (mix, music, effects, peak);
    }

    private static MixRecorder RecordMatch()
    {
        using var m = new MatchHarness(seed: 3, options: new GameOptions { Sound = true, Settings = new PlayerSettings() });
        var recorder = new MixRecorder();
        SoundManager.instance!.Attach(recorder, waitForSounds: true);
        m.Harness.Frames(1);
        recorder.Clear();
        m.StartMatch();
        m.PlayTournamentWithLongWords();
        m.Harness.Seconds(3);
        return recorder;
    }

    private static MixRecorder RecordTitle()
    {
        using var m = new MatchHarness(seed: 3, options: new GameOptions { Sound = true, Settings = new PlayerSettings() });
        var recorder = new MixRecorder();
        SoundManager.instance!.Attach(recorder, waitForSounds: true);
        m.Harness.Frames(1);
        recorder.Clear();
        m.Harness.Seconds(40);
        return recorder;
    }

    /// <summary>
    /// The game's device, as three software mixers fed the same calls: the whole mix, the effects
    /// alone and the music alone, each rendering one frame of samples each frame.
    /// </summary>
    private sealed class MixRecorder : IAudioOutput
    {
        private readonly SoftwareMixer _mix = new();
        private readonly SoftwareMixer _effects = new();
        private readonly SoftwareMixer _music = new();
        private double _owed;

        public List<float> Mix { get; } = [];
        public List<float> Effects { get; } = [];
        public List<float> Music { get; } = [];

        public bool IsAvailable => true;

        /// <summary>Smallest gain the whole mix's limiter applied since the last <see cref="Clear"/>.</summary>
        public float DeepestLimiting { get; private set; } = 1f;

        public void Clear()
        {
            Mix.Clear();
            Effects.Clear();
            Music.Clear();
            _mix.TakeDeepestLimiting();
            DeepestLimiting = 1f;
        }

        public int LoadSound(float[] samples)
        {
            _effects.LoadSound(samples);
            _music.LoadSound(samples);
            return _mix.LoadSound(samples);
        }

        public int LoadLoop(float[] samples)
        {
            _effects.LoadLoop(samples);
            _music.LoadLoop(samples);
            return _mix.LoadLoop(samples);
        }

        public void Play(int sound, float volume, float pitch, float delaySeconds = 0)
        {
            _mix.Play(sound, volume, pitch, delaySeconds);
            _effects.Play(sound, volume, pitch, delaySeconds);
        }

        public void PlayLoop(int loopId)
        {
            _mix.PlayLoop(loopId);
            _music.PlayLoop(loopId);
        }

        public void StopLoop()
        {
            _mix.StopLoop();
            _music.StopLoop();
        }

        public void SetLoopVolume(float volume)
        {
            _mix.SetLoopVolume(volume);
            _music.SetLoopVolume(volume);
        }

        public void Update()
        {
            _owed += Synth.SampleRate / 60.0;
            var count = (int)_owed;
            _owed -= count;
            Render(_mix, Mix, count);
            DeepestLimiting = MathF.Min(DeepestLimiting, _mix.TakeDeepestLimiting());
            Render(_effects, Effects, count);
            Render(_music, Music, count);
        }

        private static void Render(SoftwareMixer mixer, List<float> into, int count)
        {
            var block = new float[count];
            mixer.Render(block);
            into.AddRange(block);
        }
    }
}
