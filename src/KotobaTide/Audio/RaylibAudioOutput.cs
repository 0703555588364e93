using KotobaTide.Engine.Audio;
using Raylib_cs;

namespace KotobaTide.Audio;

/// <summary>
/// The window library's audio device. Effects become sounds with a few aliases each, so that
/// quick repeats overlap instead of cutting each other off; the music loop is streamed from its
/// samples, wrapping around at the end without a gap.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerSound = 6;
    // Each update fills one whole half of the stream's buffer: a shorter update is padded with
    // silence by the library, which would be heard as a gap at the loop's end.
    private const int StreamChunk = 4096;

    private readonly List<Sound[]> _sounds = [];
    private readonly List<int> _nextVoice = [];
    private readonly List<short[]> _loops = [];
    private AudioStream _stream;
    private short[]? _loop;
    private readonly short[] _chunk = new short[StreamChunk];
    private int _loopPosition;

    private RaylibAudioOutput(bool available) => IsAvailable = available;

    public bool IsAvailable { get; }

    /// <summary>Opens the default audio device; with none, an output that plays nothing.</summary>
    public static RaylibAudioOutput Open()
    {
        // A machine without a sound card makes the audio libraries print several lines of their
        // own; the game says it once in its log instead.
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudioOutput(false);
        }

        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        var output = new RaylibAudioOutput(true)
        {
            _stream = Raylib.LoadAudioStream((uint)Synth.SampleRate, 16, 1),
        };
        return output;
    }

    public int LoadSound(float[] samples)
    {
        var pcm = ToPcm(samples);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)Synth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        var voices = new Sound[VoicesPerSound];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++)
        {
            voices[i] = Raylib.LoadSoundAlias(sound);
        }

        _sounds.Add(voices);
        _nextVoice.Add(0);
        return _sounds.Count - 1;
    }

    public int LoadLoop(float[] samples)
    {
        _loops.Add(ToPcm(samples));
        return _loops.Count - 1;
    }

    public void Play(int sound, float volume, float pitch)
    {
        if ((uint)sound >= (uint)_sounds.Count)
        {
            return;
        }

        var voices = _sounds[sound];
        var voice = voices[_nextVoice[sound]];
        _nextVoice[sound] = (_nextVoice[sound] + 1) % voices.Length;
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void PlayLoop(int loop)
    {
        if ((uint)loop >= (uint)_loops.Count)
        {
            return;
        }

        StopLoop();
        _loop = _loops[loop];
        _loopPosition = 0;
        Feed();
        Raylib.PlayAudioStream(_stream);
    }

    public void StopLoop()
    {
        if (_loop is null)
        {
            return;
        }

        Raylib.StopAudioStream(_stream);
        _loop = null;
    }

    public void SetLoopVolume(float volume) => Raylib.SetAudioStreamVolume(_stream, volume);

    public void Update()
    {
        if (_loop is not null)
        {
            Feed();
        }
    }

    public void Dispose()
    {
        if (!IsAvailable)
        {
            return;
        }

        StopLoop();
        foreach (var voices in _sounds)
        {
            for (var i = 1; i < voices.Length; i++)
            {
                Raylib.UnloadSoundAlias(voices[i]);
            }

            Raylib.UnloadSound(voices[0]);
        }

        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    private void Feed()
    {
        var loop = _loop!;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            for (var i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = loop[_loopPosition];
                _loopPosition = (_loopPosition + 1) % loop.Length;
            }

            fixed (short* data = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, data, _chunk.Length);
            }
        }
    }

    private static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }
}
