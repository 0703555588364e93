/*
 * Measures the samples that SoftwareMixer produces, checking peaks, start times, ramps and loop
 * positions. One test runs a real match through MixedDevice, which renders a frame's worth of
 * samples on each Update and notes the frame of each play. The others drive a mixer directly: load
 * a sound or loop, start it, render into a buffer, then compare single samples. Their inputs are
 * mostly constants or simple rising patterns, so that a sample's value tells which sound is
 * playing and from which place.
 */
using KotobaTide.Engine.Audio;
using KotobaTide.Game;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Options;
using KotobaTide.Game.Topics;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Audio;

/// <summary>The game's mix as the device hears it: the software mixer fed by the sound manager on the virtual clock.</summary>
public sealed class MixTests
{
    /// <summary>−3 dBFS.</summary>
    private const float ThreeDecibelsUnderFullScale = 0.7079f;

    [Fact]
    public void Five_lanes_landing_in_one_frame_stay_three_decibels_under_full_scale_at_full_master_volume()
    {
        // Only the master volume is raised; music and effects stay at their defaults.
        var settings = new PlayerSettings { MasterVolume = 1f };
        using var m = new MatchHarness(seed: 3, options: new GameOptions { Sound = true, Settings = settings });
        var device = new MixedDevice();
        SoundManager.instance!.Attach(device, waitForSounds: true);
        m.Harness.Frames(1);

        m.StartMatch();
        // A long word makes tall stacks, and the cap of 12 bounds how long they take to land.
        // First throws if no answer is that short.
        var word = m.Input.getAnswerANSWER_()!.OrderByDescending(w => w.Length).First(w => w.Length <= 12);
        m.Answer(Romaji.From(word));
        m.Harness.Until(() => !m.Input.isAnsweringTime, 20, "the stacks to land");
        // This second of rendering also guarantees the half second of samples that GetRange takes
        // below; it would throw on a shorter mix.
        m.Harness.Seconds(1);

        // Plays are grouped by the frame they were asked for in, and the first frame with at least
        // five knocks is the landing. Without one the result is null, and the next assertion says
        // so.
        var landing = device.Plays.Where(p => p.Sound == (int)Sfx.BlockLand).GroupBy(p => p.Frame).FirstOrDefault(g => g.Count() >= 5);
        Assert.True(landing is not null, "five lanes should land in one frame");

        // From the frame the five lanes land in until their knocks (and the next ones) have rung out.
        var from = (int)(landing.Key * Synth.SampleRate / 60.0);
        // A play noted in frame n comes after n blocks have been rendered, so its sound begins
        // about n × rate / 60 samples into the mix.
        var moment = device.Mix.GetRange(from, Synth.SampleRate / 2).ToArray();
        var peak = Synth.Peak(moment);
        Assert.True(peak <= ThreeDecibelsUnderFullScale, $"the landing peaks at {20 * Math.Log10(peak):F2} dBFS");

        // And nothing anywhere reaches full scale: the limiter's ceiling holds the rest.
        Assert.True(Synth.Peak(device.Mix.ToArray()) <= SoftwareMixer.Ceiling);
        Assert.Equal(0, device.Mix.Count(s => MathF.Abs(s) >= 0.999f));
    }

    [Fact]
    public void The_limiter_holds_the_mix_under_its_ceiling_whatever_plays_at_once()
    {
        // The limiter alone, without the effects' compressor before it.
        var mixer = new SoftwareMixer(effects: null);
        var loud = Synth.Render([Tone.Of(Waveform.Sine, 220, 0, 0.2f, 0.89f)]);
        var sound = mixer.LoadSound(loud);
        // Six plays of one sound in the same block line up sample for sample, so they add up to
        // six times its level.
        for (var i = 0; i < 6; i++)
        {
            mixer.Play(sound, 1f, 1f);
        }

        var output = new float[loud.Length];
        mixer.Render(output);

        // The lower bound matters too: a limiter that cut far more than needed would pass a check
        // of the ceiling alone.
        Assert.InRange(Synth.Peak(output), 0.9f * SoftwareMixer.Ceiling, SoftwareMixer.Ceiling);
        // The smallest gain must be below a fifth, which proves that the limiter, and not a quiet
        // input, kept the peak down.
        Assert.True(mixer.TakeDeepestLimiting() < 0.2f);
    }

    [Fact]
    public void A_delayed_play_starts_later_and_a_pitched_one_runs_faster()
    {
        var mixer = new SoftwareMixer(effects: null);
        // A constant level makes overlap easy to read: one voice gives 0.3 and two give 0.6.
        var sound = mixer.LoadSound(Enumerable.Repeat(0.3f, 1000).ToArray());
        mixer.Play(sound, 1f, 1f, delaySeconds: 0.01f);
        mixer.Play(sound, 1f, 2f, delaySeconds: 0.02f);
        var output = new float[2000];
        // Rendering in two uneven pieces checks that a pending delay carries over from one call to
        // the next.
        mixer.Render(output.AsSpan(0, 100));
        mixer.Render(output.AsSpan(100));

        var start = (int)(0.01f * Synth.SampleRate);
        var second = (int)(0.02f * Synth.SampleRate);
        // The first voice lasts 1000 samples from start; the second, at double pitch, lasts 500
        // from second. So second + 10 hears both (0.6), second + 600 only the first (0.3), and
        // start + 1001 neither.
        Assert.Equal(0f, output[start - 1]);
        Assert.Equal(0.3f, output[start], 4);
        Assert.Equal(0.6f, output[second + 10], 4);
        Assert.Equal(0.3f, output[second + 600], 4);
        Assert.Equal(0f, output[start + 1001]);
    }

    // Mute, unmute, a pause's silence and a change of loop: each a ramp of 10 to 30 ms, never a step.
    [Theory]
    [InlineData("mute")]
    [InlineData("unmute")]
    [InlineData("switch")]
    [InlineData("intensity")]
    [InlineData("stop")]
    public void Music_changes_are_ramps_of_ten_to_thirty_milliseconds(string change)
    {
        var mixer = new SoftwareMixer();
        // Both loops are constant, so any movement in the output comes from the ramp and not from
        // the music.
        var a = mixer.LoadLoop(Enumerable.Repeat(0.5f, 5000).ToArray());
        var b = mixer.LoadLoop(Enumerable.Repeat(-0.5f, 5000).ToArray());
        mixer.SetLoopVolume(change == "unmute" ? 0f : 1f);
        mixer.PlayLoop(a);
        // A tenth of a second lets the opening fade finish, so the last sample is the steady level
        // before the change.
        var before = new float[Synth.SampleRate / 10];
        mixer.Render(before);

        switch (change)
        {
            case "mute":
                mixer.SetLoopVolume(0f);
                break;
            case "unmute":
                mixer.SetLoopVolume(1f);
                break;
            case "switch":
                mixer.PlayLoop(b);
                break;
            case "intensity":
                mixer.SwitchLoop(b);
                break;
            default:
                mixer.StopLoop();
                break;
        }

        var after = new float[Synth.SampleRate / 10];
        mixer.Render(after);
        var from = before[^1];
        var to = after[^1];
        // Guards against a change that did nothing, which would otherwise show no step at all.
        Assert.NotEqual(from, to, 2);
        var largestStep = 0f;
        var previous = from;
        var settled = -1;
        for (var i = 0; i < after.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(after[i] - previous));
            previous = after[i];
            // Notes the first sample that lies within 0.0001 of the final level, which marks the
            // end of the ramp.
            if (settled < 0 && MathF.Abs(after[i] - to) < 1e-4f)
            {
                settled = i;
            }
        }

        var seconds = settled / (float)Synth.SampleRate;
        Assert.InRange(seconds, 0.01f, 0.03f);
        // The largest step allowed is that of a straight ramp lasting 10 ms. For the switch from
        // 0.5 to -0.5 that is 1 divided by the samples in 10 ms.
        Assert.True(largestStep <= MathF.Abs(to - from) / (0.01f * Synth.SampleRate), $"a step of {largestStep} in one sample");
    }

    [Fact]
    public void A_switch_to_the_same_loop_at_another_intensity_carries_on_from_the_same_place()
    {
        var mixer = new SoftwareMixer();
        // The level climbs over 400 samples and then starts again, so it reveals the position
        // within that span. The full loop has the same shape at twice the level.
        var calm = Enumerable.Range(0, 4000).Select(i => 0.1f * (i % 400) / 400f).ToArray();
        var full = calm.Select(v => 2 * v).ToArray();
        mixer.SetLoopVolume(1f);
        mixer.PlayLoop(mixer.LoadLoop(calm));
        var fullLoop = mixer.LoadLoop(full);
        var before = new float[2500];
        mixer.Render(before);

        mixer.SwitchLoop(fullLoop);
        var after = new float[1000];
        mixer.Render(after);

        // Past the 20 ms crossfade the full loop plays where the calm one would have been.
        Assert.Equal(full[(2500 + 999) % full.Length], after[^1], 4);
        // Carrying on gives position 3200, the foot of a climb, where the level is 0. A restart
        // would give position 700, which is 300 into a climb, at 0.15, so the two cannot be
        // confused.
        Assert.Equal(full[(2500 + 700) % full.Length], after[700], 4);
    }

    [Fact]
    public void The_music_plays_on_without_a_gap_however_long_the_frame_loop_stalls()
    {
        var mixer = new SoftwareMixer();
        // The loop does not drop below 0.1, so even one silent sample would stand out.
        var loop = Enumerable.Range(0, 3000).Select(i => 0.1f + 0.3f * (i % 100) / 100f).ToArray();
        mixer.SetLoopVolume(1f);
        mixer.PlayLoop(mixer.LoadLoop(loop));
        var warm = new float[Synth.SampleRate];
        mixer.Render(warm);

        // Half a second in which the game calls nothing: the device still takes its samples.
        var stall = new float[Synth.SampleRate / 2];
        // Samples are taken in blocks of 256 with no other call between them; the last block is
        // cut to what remains.
        for (var i = 0; i < stall.Length; i += 256)
        {
            mixer.Render(stall.AsSpan(i, Math.Min(256, stall.Length - i)));
        }

        Assert.All(stall, s => Assert.True(s >= 0.1f - 1e-5f));
        // The last sample must sit where an unbroken run would be: all samples rendered so far,
        // less one, wrapped to the loop's length.
        Assert.Equal(loop[(warm.Length + stall.Length - 1) % loop.Length], stall[^1], 5);
    }

    /// <summary>The software mixer as the game's device, rendering one frame of samples each frame and noting every play.</summary>
    private sealed class MixedDevice : IAudioOutput
    {
        /// <summary>
        /// The fraction of a sample left over from earlier frames. At 22050 samples a second, for
        /// example, a frame is 367.5 samples, so blocks would alternate between 367 and 368 and the
        /// mix would keep pace with the clock.
        /// </summary>
        private double _owed;
        private long _frame;

        public SoftwareMixer Mixer { get; } = new();
        public List<float> Mix { get; } = [];
        public List<(long Frame, int Sound, float Volume, float Pitch, float Delay)> Plays { get; } = [];

        public bool IsAvailable => true;

        public int LoadSound(float[] samples) => Mixer.LoadSound(samples);

        public int LoadLoop(float[] samples) => Mixer.LoadLoop(samples);

        public void Play(int sound, float volume, float pitch, float delaySeconds = 0)
        {
            // The frame number is taken before the coming Update raises it, so it equals the
            // number of blocks already in Mix.
            Plays.Add((_frame, sound, volume, pitch, delaySeconds));
            Mixer.Play(sound, volume, pitch, delaySeconds);
        }

        public void PlayLoop(int loopId) => Mixer.PlayLoop(loopId);

        public void StopLoop() => Mixer.StopLoop();

        public void SetLoopVolume(float volume) => Mixer.SetLoopVolume(volume);

        /// <summary>
        /// Advances the frame count and the mix together; the test that turns a frame number into a
        /// sample position depends on this.
        /// </summary>
        public void Update()
        {
            _frame++;
            _owed += Synth.SampleRate / 60.0;
            var count = (int)_owed;
            _owed -= count;
            var block = new float[count];
            Mixer.Render(block);
            Mix.AddRange(block);
        }
    }
}
