using KotobaTide.Engine.Audio;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Options;

namespace KotobaTide.Game.Audio;

/// <summary>
/// Plays the game's sound effects and music. The sounds are synthesised on a worker thread while
/// the game starts, and handed on the main thread to the audio output once the host has opened one
/// (after the first shown frame); until then, and with no audio device, every call does nothing,
/// so sound never holds up a frame. Music is lowered gently under each effect: by up to
/// <see cref="DuckDecibels"/>, less for a quiet or short one, sliding down and back up. Copies of one
/// effect started in the same frame (five lanes landing at once) are spread a little in time and pitch,
/// so that they do not add up in step.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance
    {
        get => GameStatics.Current.soundManager;
        set => GameStatics.Current.soundManager = value;
    }

    /// <summary>How far the music goes down under a loud effect of <see cref="FullDuckSeconds"/> or longer.</summary>
    public const float DuckDecibels = -3f;

    /// <summary>Effects this long or longer duck the music fully; shorter ones less.</summary>
    public const float FullDuckSeconds = 0.4f;

    /// <summary>Time the music takes to go down by the full duck, and to come back up.</summary>
    public const float DuckAttackSeconds = 0.08f;

    public const float DuckReleaseSeconds = 0.5f;

    /// <summary>Copies of one effect that may start in one frame (one for each lane); more are dropped.</summary>
    public const int MaxCopiesPerFrame = 5;

    /// <summary>Gap between copies of one effect started in the same frame.</summary>
    public const float CopySpacingSeconds = 0.03f;

    // Pitch steps of the copies of one effect in a frame, and of the presses and keys.
    private static readonly float[] CopyPitch = [1f, 1.06f, 0.95f, 1.11f, 0.9f, 1.03f, 0.97f, 1.08f];
    private static readonly float[] PressPitch = [1f, 1.05f, 0.96f, 1.09f, 0.93f, 1.02f, 0.98f, 1.07f];

    private readonly long[] _copyFrame = new long[Enum.GetValues<Sfx>().Length];
    private readonly int[] _copies = new int[Enum.GetValues<Sfx>().Length];
    private readonly float[] _seconds = new float[Enum.GetValues<Sfx>().Length];
    private int _press;
    private float _duckDecibels;
    private float _duckTarget;
    private double _duckUntil;

    private readonly int[] _sounds = Enumerable.Repeat(-1, Enum.GetValues<Sfx>().Length).ToArray();
    private readonly int[] _loops = Enumerable.Repeat(-1, Enum.GetValues<MusicTrack>().Length).ToArray();
    private Task<RenderedSounds>? _rendering;
    private MusicTrack _wanted;
    private MusicTrack _playing;

    private IAudioOutput? _output;

    public required PlayerSettings Settings { get; init; }


    /// <summary>True once every sound is synthesised and handed to the output.</summary>
    public bool IsReady { get; private set; }

    public MusicTrack CurrentMusic => _wanted;

    /// <summary>Plays an effect; <paramref name="volume"/> scales it for quieter repeats such as the opponents' blocks.</summary>
    public static void Play(Sfx sfx, float pitch = 1f, float volume = 1f) => instance?.PlayEffect(sfx, pitch, volume);

    /// <summary>Plays a short press or key sound, a little higher or lower each time so that a run of presses does not drone.</summary>
    public static void PlayPress(Sfx sfx, float volume = 1f)
    {
        if (instance is { } manager)
        {
            manager._press = (manager._press + 1) % PressPitch.Length;
            manager.PlayEffect(sfx, PressPitch[manager._press], volume);
        }
    }

    /// <summary>Switches the music loop; the same track again keeps playing where it is.</summary>
    public static void PlayMusic(MusicTrack track)
    {
        if (instance is { } manager)
        {
            manager._wanted = track;
        }
    }

    public override void Awake()
    {
        if (instance is not null && instance != this && !instance.GameObject.IsDestroyed)
        {
            GameObject.Destroy();
            return;
        }

        instance = this;
        Engine.Scenes.DontDestroyOnLoad(GameObject);
    }

    public override void Start() => _rendering ??= Task.Run(RenderedSounds.RenderAll);

    /// <summary>
    /// Hands over the audio device the host opened; with none, the game stays silent.
    /// <paramref name="waitForSounds"/> loads the sounds before returning (tools and tests that need them at once).
    /// </summary>
    public void Attach(IAudioOutput output, bool waitForSounds = false)
    {
        if (!output.IsAvailable)
        {
            Debug.Log("No audio device could be opened; the game plays without sound.");
            _rendering = null;
            return;
        }

        _output = output;
        if (waitForSounds)
        {
            _rendering ??= Task.Run(RenderedSounds.RenderAll);
            _rendering.Wait();
            TakeRendered(output, _rendering);
        }
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public override void Update()
    {
        if (!IsReady && _output is not null && _rendering is { IsCompleted: true } rendering)
        {
            TakeRendered(_output, rendering);
        }

        if (!IsReady || _output is not { } output)
        {
            return;
        }

        var track = _wanted == MusicTrack.Match ? MatchIntensity() : _wanted;
        if (track != _playing)
        {
            var wasMatch = IsMatchMusic(_playing);
            _playing = track;
            if (_playing == MusicTrack.None)
            {
                output.StopLoop();
            }
            else if (wasMatch && IsMatchMusic(_playing))
            {
                // One score at another intensity: the music carries on from the same bar.
                output.SwitchLoop(_loops[(int)_playing]);
            }
            else
            {
                output.PlayLoop(_loops[(int)_playing]);
            }
        }

        UpdateDuck();
        var audible = Settings.Muted || Engine.IsPaused ? 0f : 1f;
        output.SetLoopVolume(Settings.MasterVolume * Settings.MusicVolume * MathF.Pow(10, _duckDecibels / 20) * audible);
        output.Update();
    }

    /// <summary>Rises of the sea in a round after which the match music moves to <see cref="MusicTrack.MatchRising"/>, and to <see cref="MusicTrack.MatchHigh"/>.</summary>
    public const int RisingAfterRises = 2;

    public const int HighAfterRises = 4;

    private static bool IsMatchMusic(MusicTrack track) => track is MusicTrack.Match or MusicTrack.MatchRising or MusicTrack.MatchHigh;

    /// <summary>The match music at the intensity of the sea: calmer at a round's start, fuller as the sea climbs.</summary>
    private static MusicTrack MatchIntensity()
    {
        var rises = KotobaTide.Game.Arena.GameManager.instance?.roundTurnNum ?? 0;
        return rises >= HighAfterRises ? MusicTrack.MatchHigh : rises >= RisingAfterRises ? MusicTrack.MatchRising : MusicTrack.Match;
    }

    private void PlayEffect(Sfx sfx, float pitch, float scale)
    {
        if (!IsReady || Settings.Muted || _output is not { } output)
        {
            return;
        }

        var volume = Settings.MasterVolume * Settings.EffectsVolume * scale;
        if (volume <= 0f)
        {
            return;
        }

        // Copies of one effect in one frame start a little apart and a little off each other's pitch.
        var frame = Engine.Time.FrameCount;
        var copy = _copyFrame[(int)sfx] == frame ? ++_copies[(int)sfx] : _copies[(int)sfx] = 0;
        _copyFrame[(int)sfx] = frame;
        if (copy >= MaxCopiesPerFrame)
        {
            return;
        }

        var delay = copy * CopySpacingSeconds;
        output.Play(_sounds[(int)sfx], volume, pitch * CopyPitch[copy % CopyPitch.Length], delay);
        Duck(MathF.Min(1f, scale), _seconds[(int)sfx] / pitch, delay);
    }

    /// <summary>Lowers the music for an effect: as deep as its loudness and length ask, for as long as it sounds.</summary>
    private void Duck(float loudness, float seconds, float delay)
    {
        var depth = DuckDecibels * loudness * MathF.Min(1f, seconds / FullDuckSeconds);
        _duckTarget = MathF.Min(_duckTarget, depth);
        _duckUntil = Math.Max(_duckUntil, Engine.Time.RealTime + delay + seconds);
    }

    private void UpdateDuck()
    {
        if (Engine.Time.RealTime >= _duckUntil)
        {
            _duckTarget = 0f;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        _duckDecibels = _duckDecibels > _duckTarget
            ? MathF.Max(_duckTarget, _duckDecibels + DuckDecibels / DuckAttackSeconds * dt)
            : MathF.Min(_duckTarget, _duckDecibels - DuckDecibels / DuckReleaseSeconds * dt);
    }

    private void TakeRendered(IAudioOutput output, Task<RenderedSounds> rendering)
    {
        _rendering = null;
        if (rendering.IsFaulted)
        {
            Debug.LogError($"The game's sounds could not be made ({rendering.Exception?.GetBaseException().Message}); playing without sound.");
            return;
        }

        var sounds = rendering.Result;
        for (var i = 0; i < sounds.Effects.Length; i++)
        {
            _sounds[i] = output.LoadSound(sounds.Effects[i]);
            _seconds[i] = sounds.Effects[i].Length / (float)Synth.SampleRate;
        }

        for (var i = 1; i < sounds.Music.Length; i++)
        {
            _loops[i] = output.LoadLoop(sounds.Music[i]);
        }

        IsReady = true;
    }

    /// <summary>Every effect and loop, synthesised.</summary>
    public sealed record RenderedSounds(float[][] Effects, float[][] Music)
    {
        public static RenderedSounds RenderAll()
        {
            // The loops take most of the time; each is made on its own worker.
            var music = Enum.GetValues<MusicTrack>().AsParallel().AsOrdered().Select(t => t == MusicTrack.None ? [] : MusicBank.Render(t)).ToArray();
            var effects = Enum.GetValues<Sfx>().Select(SoundBank.Render).ToArray();
            return new RenderedSounds(effects, music);
        }
    }
}
