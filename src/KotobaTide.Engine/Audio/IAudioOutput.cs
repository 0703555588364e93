namespace KotobaTide.Engine.Audio;

/// <summary>
/// Where sounds are played: the window program's audio device. Samples are mono at
/// <see cref="Synth.SampleRate"/>, between -1 and 1. All calls come from the main thread.
/// <see cref="SoftwareMixer"/> mixes everything and the desktop's device plays its mix.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False when no audio device could be opened; every other call then does nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Takes a sound effect and returns its handle.</summary>
    int LoadSound(float[] samples);

    /// <summary>Takes a piece of music that repeats without a gap and returns its handle.</summary>
    int LoadLoop(float[] samples);

    /// <summary>Plays a sound once, <paramref name="delaySeconds"/> from now; several plays of one sound may overlap.</summary>
    void Play(int sound, float volume, float pitch, float delaySeconds = 0);

    /// <summary>Starts a loop from its beginning, fading out the one that played.</summary>
    void PlayLoop(int loopId);

    /// <summary>
    /// Moves to another loop of the same length from the same place in it, crossfading (a piece played
    /// at another intensity); an output that cannot starts it from the beginning.
    /// </summary>
    void SwitchLoop(int loopId) => PlayLoop(loopId);

    void StopLoop();

    /// <summary>Slides the loop's volume to <paramref name="volume"/> (a short ramp, never a step).</summary>
    void SetLoopVolume(float volume);

    /// <summary>Called once a frame to keep the loop's stream filled.</summary>
    void Update();
}
