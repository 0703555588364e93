using KotobaTide.Game.Audio;

namespace KotobaTide.Audio;

/// <summary>Opens the audio device for a windowed run, hands it to the game's sound manager, and closes it at the end.</summary>
internal sealed class AudioStart : IDisposable
{
    private RaylibAudioOutput? _output;

    public void Open()
    {
        if (_output is not null || SoundManager.instance is not { } manager)
        {
            return;
        }

        _output = RaylibAudioOutput.Open();
        manager.Attach(_output);
    }

    public void Dispose() => _output?.Dispose();
}
