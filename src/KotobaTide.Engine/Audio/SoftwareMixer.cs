namespace KotobaTide.Engine.Audio;

/// <summary>
/// Mixes the effects and the music loop into one mono stream at <see cref="Synth.SampleRate"/>.
/// The device pulls samples with <see cref="Render"/> from its own thread, as fast as it plays
/// them, so a slow frame never starves the music. Every change of the music is a ramp of
/// <see cref="RampSeconds"/>: a new loop fades in over the old one fading out, a stop fades out, and
/// the loop's volume slides to each new value (a mute or a pause included). The effects go through
/// a soft-knee compressor on their own bus (<see cref="EffectsThresholdDecibels"/>), which evens out
/// their loudness and holds their peaks so the music sits steadily under them; a limiter at the end
/// keeps the sum under <see cref="Ceiling"/> whatever plays at once.
/// </summary>
public sealed class SoftwareMixer : IAudioOutput
{
    /// <summary>Highest sample the mixer gives out: −3.5 dBFS, so the mix keeps 3 dB under full scale at any volume.</summary>
    public const float Ceiling = 0.668f;

    /// <summary>Length of every fade and volume change of the music.</summary>
    public const float RampSeconds = 0.02f;

    /// <summary>Effects that may sound at once; a new one beyond them takes the place of the one nearest its end.</summary>
    public const int Voices = 32;

    /// <summary>Level above which the effects bus is compressed.</summary>
    public const float EffectsThresholdDecibels = -12f;

    /// <summary>How much the effects bus's level above the threshold is reduced: 4 dB in give 1 dB out.</summary>
    public const float EffectsRatio = 4f;

    /// <summary>Width of the soft knee around the threshold.</summary>
    public const float EffectsKneeDecibels = 8f;

    /// <summary>Gain given back to the compressed effects: a knock or a chime comes out a few dB louder, a pile of them held together.</summary>
    public const float EffectsMakeupDecibels = 5.5f;

    /// <summary>How fast the compressor follows a rise of the effects' level, and a fall.</summary>
    public const float EffectsAttackSeconds = 0.0001f;

    public const float EffectsReleaseSeconds = 0.15f;

    private const float LimiterReleaseSeconds = 0.15f;

    // The effects are summed and compressed in blocks of this many samples.
    private const int BusSamples = 512;

    private readonly Lock _gate = new();
    private readonly List<float[]> _sounds = [];
    private readonly List<float[]> _loops = [];
    private readonly Voice[] _voices = new Voice[Voices];
    private readonly float[] _effectsBus = new float[BusSamples];
    private readonly Compressor? _compressor;
    private const float RampSamples = RampSeconds * Synth.SampleRate;
    private readonly float _limiterRelease = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * Synth.SampleRate));

    private Channel _music;
    private Channel _fading;
    private float _loopTarget = 1f;
    private float _limiterGain = 1f;

    /// <summary>A mixer whose effects bus is compressed as the game's is.</summary>
    public SoftwareMixer()
        : this(new Compressor(EffectsThresholdDecibels, EffectsRatio, EffectsKneeDecibels, EffectsMakeupDecibels, EffectsAttackSeconds, EffectsReleaseSeconds))
    {
    }

    /// <summary>A mixer with its own compressor on the effects bus, or none (<see langword="null"/>): the effects summed as they are.</summary>
    public SoftwareMixer(Compressor? effects) => _compressor = effects;

    public bool IsAvailable => true;

    /// <summary>Smallest gain the limiter applied since the last call: 1 when nothing reached the ceiling.</summary>
    public float TakeDeepestLimiting()
    {
        lock (_gate)
        {
            var deepest = _deepestLimiting;
            _deepestLimiting = 1f;
            return deepest;
        }
    }

    private float _deepestLimiting = 1f;

    public int LoadSound(float[] samples)
    {
        lock (_gate)
        {
            _sounds.Add(samples);
            return _sounds.Count - 1;
        }
    }

    public int LoadLoop(float[] samples)
    {
        lock (_gate)
        {
            _loops.Add(samples);
            return _loops.Count - 1;
        }
    }

    public void Play(int sound, float volume, float pitch, float delaySeconds = 0)
    {
        lock (_gate)
        {
            if ((uint)sound >= (uint)_sounds.Count || volume <= 0 || pitch <= 0 || _sounds[sound].Length == 0)
            {
                return;
            }

            var slot = 0;
            var mostPlayed = -1.0;
            for (var i = 0; i < _voices.Length; i++)
            {
                if (!_voices[i].Active)
                {
                    slot = i;
                    break;
                }

                var played = _voices[i].Position / _sounds[_voices[i].Sound].Length;
                if (played > mostPlayed)
                {
                    mostPlayed = played;
                    slot = i;
                }
            }

            _voices[slot] = new Voice
            {
                Active = true,
                Sound = sound,
                Gain = volume,
                Step = pitch,
                Delay = (int)(MathF.Max(0, delaySeconds) * Synth.SampleRate),
            };
        }
    }

    public void PlayLoop(int loopId)
    {
        lock (_gate)
        {
            if ((uint)loopId >= (uint)_loops.Count)
            {
                return;
            }

            // The loop that played fades out from where it is while the new one fades in.
            if (_music.Samples is not null)
            {
                FadeOut();
            }

            _music = new Channel { Samples = _loops[loopId], Step = _loopTarget / RampSamples };
        }
    }

    /// <summary>Crossfades to another loop at the same place (its position taken modulo its length), so a loop of the same length keeps time.</summary>
    public void SwitchLoop(int loopId)
    {
        lock (_gate)
        {
            if ((uint)loopId >= (uint)_loops.Count || _loops[loopId].Length == 0)
            {
                return;
            }

            var position = 0;
            if (_music.Samples is not null)
            {
                if (ReferenceEquals(_music.Samples, _loops[loopId]))
                {
                    return;
                }

                position = _music.Position % _loops[loopId].Length;
                FadeOut();
            }

            _music = new Channel { Samples = _loops[loopId], Position = position, Step = _loopTarget / RampSamples };
        }
    }

    public void StopLoop()
    {
        lock (_gate)
        {
            if (_music.Samples is not null)
            {
                FadeOut();
                _music = default;
            }
        }
    }

    private void FadeOut()
    {
        _fading = _music;
        _fading.Step = _fading.Gain / RampSamples;
    }

    public void SetLoopVolume(float volume)
    {
        lock (_gate)
        {
            volume = Math.Clamp(volume, 0f, 1f);
            if (volume != _loopTarget)
            {
                // Every change is reached in one ramp, however far it goes.
                _loopTarget = volume;
                _music.Step = MathF.Max(MathF.Abs(volume - _music.Gain) / RampSamples, 1e-7f);
            }
        }
    }

    /// <summary>Nothing to do on the main thread: the device pulls the mix with <see cref="Render"/>.</summary>
    public void Update()
    {
    }

    /// <summary>Writes the next <paramref name="output"/>.Length samples of the mix. Called by the device's thread; never allocates.</summary>
    public void Render(Span<float> output)
    {
        lock (_gate)
        {
            for (var from = 0; from < output.Length; from += BusSamples)
            {
                var block = output.Slice(from, Math.Min(BusSamples, output.Length - from));
                var effects = _effectsBus.AsSpan(0, block.Length);
                effects.Clear();
                for (var v = 0; v < _voices.Length; v++)
                {
                    if (_voices[v].Active)
                    {
                        MixVoice(ref _voices[v], effects);
                    }
                }

                _compressor?.Process(effects);
                effects.CopyTo(block);
            }

            MixLoop(ref _music, output, _loopTarget);
            MixLoop(ref _fading, output, 0f);
            if (_fading.Samples is not null && _fading.Gain <= 0f)
            {
                _fading = default;
            }

            Limit(output);
        }
    }

    private void MixVoice(ref Voice voice, Span<float> output)
    {
        var samples = _sounds[voice.Sound];
        var i = 0;
        if (voice.Delay > 0)
        {
            i = Math.Min(voice.Delay, output.Length);
            voice.Delay -= i;
        }

        var position = voice.Position;
        var last = samples.Length - 1;
        for (; i < output.Length; i++)
        {
            var index = (int)position;
            if (index > last)
            {
                voice.Active = false;
                return;
            }

            var next = index < last ? samples[index + 1] : 0f;
            var fraction = (float)(position - index);
            output[i] += (samples[index] + (next - samples[index]) * fraction) * voice.Gain;
            position += voice.Step;
        }

        voice.Position = position;
    }

    private static void MixLoop(ref Channel channel, Span<float> output, float target)
    {
        if (channel.Samples is not { Length: > 0 } samples)
        {
            return;
        }

        var position = channel.Position;
        var gain = channel.Gain;
        var step = channel.Step;
        for (var i = 0; i < output.Length; i++)
        {
            if (gain < target)
            {
                gain = MathF.Min(target, gain + step);
            }
            else if (gain > target)
            {
                gain = MathF.Max(target, gain - step);
            }

            output[i] += samples[position] * gain;
            if (++position == samples.Length)
            {
                position = 0;
            }
        }

        channel.Position = position;
        channel.Gain = gain;
    }

    private void Limit(Span<float> output)
    {
        var gain = _limiterGain;
        var deepest = _deepestLimiting;
        for (var i = 0; i < output.Length; i++)
        {
            gain += (1f - gain) * _limiterRelease;
            var level = MathF.Abs(output[i]) * gain;
            if (level > Ceiling)
            {
                gain = Ceiling / MathF.Abs(output[i]);
            }

            deepest = MathF.Min(deepest, gain);
            output[i] = Math.Clamp(output[i] * gain, -Ceiling, Ceiling);
        }

        _limiterGain = gain;
        _deepestLimiting = deepest;
    }

    private struct Voice
    {
        public bool Active;
        public int Sound;
        public double Position;
        public float Step;
        public float Gain;
        public int Delay;
    }

    private struct Channel
    {
        public float[]? Samples;
        public int Position;
        public float Gain;
        public float Step;
    }
}
