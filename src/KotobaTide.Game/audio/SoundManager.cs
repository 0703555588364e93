using KotobaTide.Engine.Audio;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Options;

namespace KotobaTide.Game.Audio;

/// <summary>
/// Plays the game's sound effects and music. The sounds are synthesised on a worker thread while
/// the game starts, and handed on the main thread to the audio output once the host has opened one
/// (after the first shown frame); until then, and with no audio device, every call does nothing,
/// so sound never holds up a frame. Music is lowered for a moment under each effect.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

    private const float DuckLevel = 0.5f;
    private const float DuckRecoveryPerSecond = 1.25f;

    private readonly int[] _sounds = Enumerable.Repeat(-1, Enum.GetValues<Sfx>().Length).ToArray();
    private readonly int[] _loops = Enumerable.Repeat(-1, Enum.GetValues<MusicTrack>().Length).ToArray();
    private Task<RenderedSounds>? _rendering;
    private MusicTrack _wanted;
    private MusicTrack _playing;
    private float _duck = 1f;

    private IAudioOutput? _output;

    public required PlayerSettings Settings { get; init; }


    /// <summary>True once every sound is synthesised and handed to the output.</summary>
    public bool IsReady { get; private set; }

    public MusicTrack CurrentMusic => _wanted;

    /// <summary>Plays an effect; <paramref name="volume"/> scales it for quieter repeats such as the opponents' blocks.</summary>
    public static void Play(Sfx sfx, float pitch = 1f, float volume = 1f) => instance?.PlayEffect(sfx, pitch, volume);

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

        if (_wanted != _playing)
        {
            _playing = _wanted;
            if (_playing == MusicTrack.None)
            {
                output.StopLoop();
            }
            else
            {
                output.PlayLoop(_loops[(int)_playing]);
            }
        }

        _duck = MathF.Min(1f, _duck + Engine.Time.UnscaledDeltaTime * DuckRecoveryPerSecond);
        var audible = Settings.Muted || Engine.IsPaused ? 0f : 1f;
        output.SetLoopVolume(Settings.MasterVolume * Settings.MusicVolume * _duck * audible);
        output.Update();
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

        output.Play(_sounds[(int)sfx], volume, pitch);
        _duck = DuckLevel;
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
            var effects = Enum.GetValues<Sfx>().Select(SoundBank.Render).ToArray();
            var music = Enum.GetValues<MusicTrack>().Select(t => t == MusicTrack.None ? [] : MusicBank.Render(t)).ToArray();
            return new RenderedSounds(effects, music);
        }
    }
}
