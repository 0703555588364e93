using BenchmarkDotNet.Attributes;
using KotobaTide.Game.Audio;

namespace KotobaTide.Benchmarks;

/// <summary>Cost of making the game's sounds, done once per windowed run on a worker thread.</summary>
[MemoryDiagnoser]
public class SoundSynthesisBenchmarks
{
    [Benchmark]
    public float[] OneEffect() => SoundBank.Render(Sfx.Victory);

    [Benchmark]
    public int AllEffects()
    {
        var total = 0;
        foreach (var sfx in Enum.GetValues<Sfx>())
        {
            total += SoundBank.Render(sfx).Length;
        }

        return total;
    }

    [Benchmark]
    public float[] MatchMusic() => MusicBank.Render(MusicTrack.Match);

    [Benchmark]
    public SoundManager.RenderedSounds WholeSet() => SoundManager.RenderedSounds.RenderAll();
}
