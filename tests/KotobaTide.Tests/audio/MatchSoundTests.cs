/*
 * Checks which sounds and music the game asks its audio device for, using a device that records
 * calls instead of making sound. A test builds a MatchHarness first, since that brings the
 * SoundManager instance into being, then hands it a RecordingOutput through Attach and drives the
 * game. What reached the device is read from the recorder's lists, which some tests clear midway
 * so that only the action under test is counted. PlayTournament boils a whole run down to one
 * string, so that runs with and without sound can be compared.
 */
using KotobaTide.Engine.Audio;
using KotobaTide.Game;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Keyboard;

namespace KotobaTide.Tests.Audio;

public sealed class MatchSoundTests
{
    [Fact]
    public void A_tournament_sounds_its_beats_and_plays_exactly_as_one_without_sound()
    {
        // Both runs use the same seed and inputs, so any difference between the two strings would
        // mean that sound had influenced the game, for instance by drawing from its random numbers
        // or by shifting its timing.
        var silent = PlayTournament(output: null);
        var device = new RecordingOutput(available: true);
        var withSound = PlayTournament(device);

        Assert.Equal(silent, withSound);

        var heard = device.Played.Select(p => (Sfx)p.Sound).ToHashSet();
        Assert.All([Sfx.Correct, Sfx.BlockLand, Sfx.SeaRise, Sfx.Splash, Sfx.SharkBite, Sfx.RoundClear, Sfx.Victory], beat => Assert.Contains(beat, heard));
        Assert.Equal([(int)MusicTrack.Title, (int)MusicTrack.Match], device.Loops.Take(2));

        // The match music grows as the sea rises in a round and calms at the next, always in time:
        // every later change moves to the same score at another intensity from the same bar.
        int[] intensities = [(int)MusicTrack.Match, (int)MusicTrack.MatchRising, (int)MusicTrack.MatchHigh];
        Assert.All(device.Loops.Skip(2), l => Assert.Contains(l, intensities));
        // SwitchLoop writes to both lists and PlayLoop only to Loops, so equality proves that
        // every change after the first two kept its place in the bar and did not restart the
        // track.
        Assert.Equal(device.Loops.Skip(2), device.Switched);
        Assert.Contains((int)MusicTrack.MatchRising, device.Switched);
        // IndexOf gives -1 when the calm track is missing and 0 when it is the very first switch.
        // Only a value above 0 shows a return to calm after the music had grown.
        var calmAgain = device.Switched.IndexOf((int)MusicTrack.Match);
        Assert.True(calmAgain > 0, "a new round starts calm again");
        // Only knocks at the highest volume of the whole run are kept, so the quieter ones cannot
        // supply the spread in pitch. If no knock had that volume the list would be empty and Max
        // would throw.
        var blocks = device.Played.Where(p => p.Sound == (int)Sfx.BlockLand && p.Volume == device.Played.Max(q => q.Volume)).Select(p => p.Pitch).ToList();
        Assert.True(blocks.Max() > blocks.Min(), "blocks sound higher as the stack grows");
        // The lower bound also shows that no play is sent to the device at volume zero.
        Assert.All(device.Played, p => Assert.InRange(p.Volume, 0.01f, 1f));
    }

    [Fact]
    public void Muting_and_the_volumes_reach_the_device_at_once()
    {
        var device = new RecordingOutput(available: true);
        var settings = new KotobaTide.Game.Options.PlayerSettings { MasterVolume = 0.5f, MusicVolume = 0.4f };
        using var m = new MatchHarness(seed: 2, options: new GameOptions { Sound = true, Settings = settings });
        var manager = Attach(m, device);

        m.Harness.Frames(2);
        // The loop volume is the product of master and music: 0.5 × 0.4 = 0.2.
        Assert.Equal(0.2f, device.LoopVolume, 3);

        settings.Muted = true;
        // The loop volume is passed on by the frame update, so a frame must run before the mute
        // can be seen on the device.
        m.Harness.Frames(1);
        SoundManager.Play(Sfx.Click);
        Assert.Equal(0f, device.LoopVolume);
        Assert.Empty(device.Played);

        settings.Muted = false;
        settings.EffectsVolume = 0f;
        // No frame runs between the change and this call, so the effects volume has to be read at
        // the moment of playing.
        SoundManager.Play(Sfx.Click);
        Assert.Empty(device.Played);
        Assert.True(manager.IsReady);
    }

    [Fact]
    public void With_no_audio_device_nothing_is_loaded_or_played()
    {
        var device = new RecordingOutput(available: false);
        using var m = new MatchHarness(seed: 2, options: new GameOptions { Sound = true });
        var manager = Attach(m, device);
        m.Harness.Seconds(1);
        SoundManager.Play(Sfx.Correct);

        Assert.False(manager.IsReady);
        Assert.Empty(device.Played);
        // This is the recorder's starting value, so SetLoopVolume was not called even once.
        Assert.Equal(-1f, device.LoopVolume);
    }

    // A loud answer of 0.4 s ducks the music about 3 dB; an opponent's knock at 0.35 or a 40 ms coin
    // tick hardly at all. Every duck slides down over a few frames and back up, never in one step.
    [Theory]
    [InlineData(Sfx.Correct, 1f, -3.2f, -2.8f)]
    [InlineData(Sfx.BlockLand, 0.35f, -0.5f, 0f)]
    [InlineData(Sfx.CoinCount, 1f, -0.5f, 0f)]
    public void The_music_ducks_gently_under_an_effect_by_its_loudness_and_length_and_slides_back(Sfx sfx, float volume, float deepest, float shallowest)
    {
        // Master and music at full give a resting loop volume of 1, which is 0 dB, so every
        // recorded level reads directly as the depth of the duck.
        var device = new RecordingOutput(available: true);
        var settings = new KotobaTide.Game.Options.PlayerSettings { MasterVolume = 1f, MusicVolume = 1f };
        using var m = new MatchHarness(seed: 2, options: new GameOptions { Sound = true, Settings = settings });
        Attach(m, device);
        m.Harness.Frames(3);
        Assert.Equal(1f, device.LoopVolume, 4);

        // Volumes recorded before the effect are skipped by this count.
        var from = device.LoopVolumes.Count;
        SoundManager.Play(sfx, 1f, volume);
        m.Harness.Seconds(2);
        var levels = device.LoopVolumes.Skip(from).Select(v => 20 * MathF.Log10(v)).ToList();

        Assert.InRange(levels.Min(), deepest, shallowest);
        // The steps between neighbouring levels miss the first move away from rest. Rest is 0 dB,
        // so that move is the size of the first level itself and is put in front.
        var steps = levels.Zip(levels.Skip(1), (a, b) => MathF.Abs(b - a)).Prepend(MathF.Abs(levels[0])).ToList();
        Assert.True(steps.Max() <= 0.75f, $"the music moved {steps.Max():F2} dB in one frame");
        Assert.Equal(0f, levels[^1], 3);
        // A shallow duck may reach its lowest point at once. A deep one cannot: at no more than
        // 0.75 dB a step, 2.8 dB takes at least four steps, which puts the minimum at index 3 or
        // later.
        if (deepest < -1f)
        {
            Assert.True(levels.IndexOf(levels.Min()) >= 3, "the duck slides down over several frames");
        }
    }

    [Fact]
    public void Every_button_press_and_every_key_typed_has_its_short_sound_at_a_varied_pitch_and_the_turn_opens_with_one()
    {
        var device = new RecordingOutput(available: true);
        using var m = new MatchHarness(seed: 2, options: new GameOptions { Sound = true });
        Attach(m, device);

        m.StartMatch();
        Assert.Contains(device.Played, p => p.Sound == (int)Sfx.Click);
        Assert.Contains(device.Played, p => p.Sound == (int)Sfx.TopicShow);
        Assert.Contains(device.Played, p => p.Sound == (int)Sfx.FieldOpen);

        // The sounds of the opening are dropped so that the count below covers the three keys
        // alone.
        device.Played.Clear();
        m.Harness.Seconds(0.4);
        m.Harness.Type("s");
        m.Harness.Type("a");
        m.Harness.Press(KotobaTide.Engine.Input.Key.Backspace);
        var keys = device.Played.Where(p => p.Sound == (int)Sfx.Type).ToList();
        Assert.Equal(3, keys.Count);
        Assert.True(keys.Select(k => k.Pitch).Distinct().Count() > 1, "keys vary in pitch");
        // The product of master and effects volume is what an effect gets at full strength, so a
        // key must be played at less than that.
        Assert.All(keys, k => Assert.True(k.Volume < SoundManager.instance!.Settings.MasterVolume * SoundManager.instance.Settings.EffectsVolume, "a key is quieter than a press"));

        // A button pressed by its key (F2: pass) passes the same one place as a click.
        device.Played.Clear();
        m.Harness.Press(KotobaTide.Engine.Input.Key.F2);
        Assert.Single(device.Played, p => p.Sound == (int)Sfx.Click);
    }

    [Fact]
    public void Every_kana_key_and_side_key_has_its_sound()
    {
        var device = new RecordingOutput(available: true);
        // The recorder is attached before the pad's match starts, and what the start itself played
        // is then cleared.
        using var pad = new KanaPad(sound: true, beforeStart: m => Attach(m, device));
        device.Played.Clear();

        pad.Flick(1);
        pad.Flick(2, dir: 3);
        pad.Press("BackKeyBtn");

        // The two flicked kana count as typing, while the side key sounds like a button.
        Assert.Equal(2, device.Played.Count(p => p.Sound == (int)Sfx.Type));
        Assert.Equal(1, device.Played.Count(p => p.Sound == (int)Sfx.Click));
    }

    [Fact]
    public void The_gacha_without_enough_coins_refuses_with_its_own_sound()
    {
        var device = new RecordingOutput(available: true);
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.CoinNum, 999), options: new GameOptions { Sound = true });
        Attach(m, device);
        m.Harness.Click(m.ButtonNamed("CharaBtn"));
        // The collection has its own manager, and the gacha button can be pressed only once that
        // has started. Clearing the recorder after this wait keeps the click that opened the
        // collection out of the result.
        m.Harness.Until(() => m.Harness.Engine.FindObjectOfType<KotobaTide.Game.Rewards.ChangeCharaManager>() is { IsStarted: true }, 10, "the collection");
        m.Harness.Frames(2);
        device.Played.Clear();

        m.Harness.Click(m.ButtonNamed("GachaBtn"));

        // Sorting by enum value makes the check independent of which sound came first, while still
        // demanding exactly these two.
        Assert.Equal([Sfx.Click, Sfx.GachaRefuse], device.Played.Select(p => (Sfx)p.Sound).Order());
    }

    /// <summary>
    /// Needs a live harness, as the manager is taken from the static instance. One frame is run
    /// before returning so that the manager can take up the new device.
    /// </summary>
    private static SoundManager Attach(MatchHarness m, RecordingOutput device)
    {
        var manager = SoundManager.instance!;
        manager.Attach(device, waitForSounds: true);
        m.Harness.Frames(1);
        return manager;
    }

    /// <summary>
    /// Plays the seeded tournament and returns answers, round, coins, tournament number and
    /// animation states as one comparable string. A null output means that sound is switched off in
    /// the options.
    /// </summary>
    private static string PlayTournament(RecordingOutput? output)
    {
        using var m = new MatchHarness(seed: 3, options: new GameOptions { Sound = output is not null });
        if (output is not null)
        {
            Attach(m, output);
        }
        else
        {
            // Attach runs one frame, so the silent run must do the same or the two would start a
            // frame apart.
            m.Harness.Frames(1);
        }

        m.StartMatch();
        m.PlayTournamentWithLongWords();
        m.Harness.Seconds(3);
        return string.Join("|", m.Input.alreadyAnswer) + $"|round {m.Game.roundNum}|coins {PlayerPrefs.GetInt(PrefKeys.CoinNum)}|tournament {PlayerPrefs.GetInt(PrefKeys.TournamentNum)}|{string.Join(",", m.Input.canvasAnm.PlayedStates)}";
    }

    /// <summary>
    /// Stands in for the device: it keeps no samples, only the calls in the order they came. With
    /// available set to false it plays the part of a machine without audio.
    /// </summary>
    private sealed class RecordingOutput(bool available) : IAudioOutput
    {
        private int _sounds;
        private int _loops;

        public bool IsAvailable { get; } = available;
        public List<(int Sound, float Volume, float Pitch)> Played { get; } = [];
        public List<int> Loops { get; } = [];
        public List<int> Switched { get; } = [];
        /// <summary>
        /// Starts at -1, which no real volume can be, so a test can tell "not set yet" from "set to
        /// zero".
        /// </summary>
        public float LoopVolume { get; private set; } = -1;
        public List<float> LoopVolumes { get; } = [];

        // Handles follow the order of loading: effects in the order of Sfx, loops in the order of MusicTrack after None.
        public int LoadSound(float[] samples) => _sounds++;

        public int LoadLoop(float[] samples) => ++_loops;

        public void Play(int sound, float volume, float pitch, float delaySeconds = 0) => Played.Add((sound, volume, pitch));

        public void PlayLoop(int loopId) => Loops.Add(loopId);

        /// <summary>
        /// Recorded in both lists, so Loops holds the full sequence of tracks and Switched only the
        /// changes made in time.
        /// </summary>
        public void SwitchLoop(int loopId)
        {
            Loops.Add(loopId);
            Switched.Add(loopId);
        }

        public void StopLoop()
        {
        }

        public void SetLoopVolume(float volume)
        {
            LoopVolume = volume;
            LoopVolumes.Add(volume);
        }

        public void Update()
        {
        }
    }
}
