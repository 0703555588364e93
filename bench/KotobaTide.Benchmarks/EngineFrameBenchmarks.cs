using System.Numerics;
using BenchmarkDotNet.Attributes;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.Tweening;
using KotobaTide.Hosting;

namespace KotobaTide.Benchmarks;

/// <summary>One headless frame of the engine loop over a scene as busy as a full match: 500 live objects.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int Lanes = 10;
    private const int BlocksPerLane = 50;

    private GameEngine _engine = null!;

    /// <summary>A little per-frame work, as the game's own components do.</summary>
    private sealed class Bob : Component
    {
        private float _phase;

        public override void Start() => _phase = Transform.LocalPosition.Y;

        public override void Update()
        {
            var t = (float)Engine.Time.Time + _phase;
            Transform.LocalPosition = Transform.LocalPosition with { X = MathF.Sin(t) * 0.05f };
            Transform.LocalEulerAngles = new Vector3(0f, t * 10f, 0f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine { RethrowExceptions = true };
        _engine.Scenes.Register("Bench", Build);
        _engine.Scenes.LoadScene("Bench");
        _engine.Tick(HeadlessHost.FixedStep);

        // Tweens long enough to outlive every run of the benchmark.
        var k = 0;
        foreach (var renderer in _engine.FindObjectsOfType<MeshRenderer>())
        {
            if (k++ % 5 == 0)
            {
                renderer.Transform.TweenScale(new Vector3(1.2f), 1e9f).SetEase(Ease.InQuad);
            }
        }
    }

    [Benchmark]
    public void OneFrame() => _engine.Tick(HeadlessHost.FixedStep);

    private static void Build(Scene scene)
    {
        var material = new Material("Block", Color.FromHex("#E8E8E8"));
        for (var lane = 0; lane < Lanes; lane++)
        {
            var root = scene.Create("Lane" + lane);
            root.Transform.Position = new Vector3(lane * 3f, 0f, 0f);
            for (var b = 0; b < BlocksPerLane; b++)
            {
                var block = root.CreateChild("Block" + b);
                block.Transform.LocalPosition = new Vector3(0f, b, 0f);
                block.AddComponent(new MeshRenderer { Shape = MeshShape.Cube, Material = material });
                block.AddComponent<Bob>();
            }
        }
    }
}
