using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KotobaTide.Engine.Audio;
using Raylib_cs;

namespace KotobaTide.Audio;

/// <summary>
/// The window library's audio device, playing the game's own mix: one float stream whose samples the
/// device asks for on its own thread, taken straight from the <see cref="SoftwareMixer"/>. The frame
/// loop never feeds it, so a slow frame (a screenshot being written, a stall of half a second) does
/// not leave a gap in the music.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    // The stream the device pulls from; one device per process, so one mixer behind it.
    private static SoftwareMixer? s_playing;

    private readonly SoftwareMixer _mixer = new();
    private AudioStream _stream;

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

        var output = new RaylibAudioOutput(true)
        {
            _stream = Raylib.LoadAudioStream((uint)Synth.SampleRate, 32, 1),
        };
        s_playing = output._mixer;
        Raylib.SetAudioStreamCallback(output._stream, &Fill);
        Raylib.PlayAudioStream(output._stream);
        return output;
    }

    public int LoadSound(float[] samples) => _mixer.LoadSound(samples);

    public int LoadLoop(float[] samples) => _mixer.LoadLoop(samples);

    public void Play(int sound, float volume, float pitch, float delaySeconds = 0) => _mixer.Play(sound, volume, pitch, delaySeconds);

    public void PlayLoop(int loopId) => _mixer.PlayLoop(loopId);

    public void SwitchLoop(int loopId) => _mixer.SwitchLoop(loopId);

    public void StopLoop() => _mixer.StopLoop();

    public void SetLoopVolume(float volume) => _mixer.SetLoopVolume(volume);

    public void Update()
    {
    }

    public void Dispose()
    {
        if (!IsAvailable)
        {
            return;
        }

        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_playing = null;
    }

    // Runs on the device's thread each time it needs samples: a mono float stream, so one float a frame.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        if (s_playing is { } mixer)
        {
            mixer.Render(output);
        }
        else
        {
            output.Clear();
        }
    }
}
