using KotobaTide.Engine.Audio;
using KotobaTide.Game;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Audio;

public sealed class MatchSoundTests
{
    [Fact]
    public void A_tournament_sounds_its_beats_and_plays_exactly_as_one_without_sound()
    {
        var silent = PlayTournament(output: null);
        var device = new RecordingOutput(available: true);
        var withSound = PlayTournament(device);

        Assert.Equal(silent, withSound);

        var heard = device.Played.Select(p => (Sfx)p.Sound).ToHashSet();
        Assert.All([Sfx.Correct, Sfx.BlockLand, Sfx.SeaRise, Sfx.Splash, Sfx.SharkBite, Sfx.RoundClear, Sfx.Victory], beat => Assert.Contains(beat, heard));
        Assert.Equal([(int)MusicTrack.Title, (int)MusicTrack.Match], device.Loops.Distinct());
        var blocks = device.Played.Where(p => p.Sound == (int)Sfx.BlockLand && p.Volume == device.Played.Max(q => q.Volume)).Select(p => p.Pitch).ToList();
        Assert.True(blocks.Max() > blocks.Min(), "blocks sound higher as the stack grows");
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
        Assert.Equal(0.2f, device.LoopVolume, 3);

        settings.Muted = true;
        m.Harness.Frames(1);
        SoundManager.Play(Sfx.Click);
        Assert.Equal(0f, device.LoopVolume);
        Assert.Empty(device.Played);

        settings.Muted = false;
        settings.EffectsVolume = 0f;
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
        Assert.Equal(-1f, device.LoopVolume);
    }

    private static SoundManager Attach(MatchHarness m, RecordingOutput device)
    {
        var manager = SoundManager.instance!;
        manager.Attach(device, waitForSounds: true);
        m.Harness.Frames(1);
        return manager;
    }

    private static string PlayTournament(RecordingOutput? output)
    {
        using var m = new MatchHarness(seed: 3, options: new GameOptions { Sound = output is not null });
        if (output is not null)
        {
            Attach(m, output);
        }
        else
        {
            m.Harness.Frames(1);
        }

        m.StartMatch();
        m.PlayTournamentWithLongWords();
        m.Harness.Seconds(3);
        return string.Join("|", m.Input.alreadyAnswer) + $"|round {m.Game.roundNum}|coins {PlayerPrefs.GetInt("CoinNum", 0)}|tournament {PlayerPrefs.GetInt("TournamentNum", 1)}|{string.Join(",", m.Input.canvasAnm.PlayedStates)}";
    }

    private sealed class RecordingOutput(bool available) : IAudioOutput
    {
        private int _sounds;
        private int _loops;

        public bool IsAvailable { get; } = available;
        public List<(int Sound, float Volume, float Pitch)> Played { get; } = [];
        public List<int> Loops { get; } = [];
        public float LoopVolume { get; private set; } = -1;

        // Handles follow the order of loading: effects in the order of Sfx, loops in the order of MusicTrack after None.
        public int LoadSound(float[] samples) => _sounds++;

        public int LoadLoop(float[] samples) => ++_loops;

        public void Play(int sound, float volume, float pitch) => Played.Add((sound, volume, pitch));

        public void PlayLoop(int loop) => Loops.Add(loop);

        public void StopLoop()
        {
        }

        public void SetLoopVolume(float volume) => LoopVolume = volume;

        public void Update()
        {
        }
    }
}
