using BenchmarkDotNet.Attributes;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Benchmarks;

/// <summary>Cost of saving and loading a topic history, which happens at every water rise.</summary>
[MemoryDiagnoser]
public class ListEncodingBenchmarks
{
    private readonly List<int> _fullCycle = DrawFullCycle();
    private readonly List<int> _empty = [];
    private string _fullCycleText = "";
    private string _emptyText = "";

    [GlobalSetup]
    public void Setup()
    {
        _fullCycleText = PrefsUtility.Serialize(_fullCycle);
        _emptyText = PrefsUtility.Serialize(_empty);
    }

    [Benchmark]
    public string SerializeFullCycle() => PrefsUtility.Serialize(_fullCycle);

    [Benchmark]
    public string SerializeEmpty() => PrefsUtility.Serialize(_empty);

    [Benchmark]
    public List<int>? DeserializeFullCycle() => PrefsUtility.Deserialize<List<int>>(_fullCycleText);

    [Benchmark]
    public List<int>? DeserializeEmpty() => PrefsUtility.Deserialize<List<int>>(_emptyText);

    // Grown one draw at a time, as the topic draw grows it, so its capacity is that of a real history.
    private static List<int> DrawFullCycle()
    {
        var history = new List<int>();
        for (var i = 0; i < 46; i++)
        {
            history.Add(i * 17 % 46);
        }

        return history;
    }
}
