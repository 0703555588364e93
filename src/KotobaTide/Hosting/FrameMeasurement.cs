using System.Diagnostics;
using System.Globalization;
using System.Text;
using KotobaTide.Engine.Core;
using KotobaTide.Game.Autoplay;

namespace KotobaTide.Hosting;

/// <summary>
/// Times the frames of the staged busiest moment for --measure-frames: the engine's update, the
/// drawing (commands handed to the graphics library) and the present (the finished frame shown),
/// each as mean and 99th percentile, with the bytes allocated per frame, the collections while measuring,
/// the processor time per frame of all the process's threads and the peak memory.
/// Frames before the moment is staged are played but not counted.
/// </summary>
internal sealed class FrameMeasurement(int frames, BusiestMoment moment)
{
    /// <summary>Game seconds the moment may take to come on screen before the run counts as stuck.</summary>
    public const double StagingLimitSeconds = 60;

    private readonly double[] _update = new double[frames];
    private readonly double[] _draw = new double[frames];
    private readonly double[] _present = new double[frames];
    private long _allocatedAtStart;
    private int _collectionsAtStart;
    private int _collectionsAtEnd;
    private TimeSpan _processorAtStart;
    private TimeSpan _processorAtEnd;
    private long _startTimestamp;
    private long _endTimestamp;

    public int Frames { get; } = frames;
    public int Counted { get; private set; }
    public bool IsDone => Counted >= Frames;

    /// <summary>What the drawing pass reported for the last counted frame (primitives drawn).</summary>
    public string? DrawnLastFrame { get; set; }

    /// <summary>True once the moment is on screen; the counting starts with the next frame.</summary>
    public bool IsStaged => moment.IsStaged;

    /// <summary>The measurement of the moment staged in <paramref name="engine"/>'s run-wide objects.</summary>
    public static FrameMeasurement For(GameEngine engine, int frames) =>
        new(frames, engine.FindObjectOfType<BusiestMoment>() ?? throw new InvalidOperationException("The busiest moment is not staged in this run."));

    public void Begin()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _collectionsAtStart = GC.CollectionCount(0);
        _processorAtStart = ProcessorTime();
        _startTimestamp = Stopwatch.GetTimestamp();
    }

    public void Add(TimeSpan update, TimeSpan draw, TimeSpan present)
    {
        _update[Counted] = update.TotalMilliseconds;
        _draw[Counted] = draw.TotalMilliseconds;
        _present[Counted] = present.TotalMilliseconds;
        Counted++;
        if (IsDone)
        {
            _endTimestamp = Stopwatch.GetTimestamp();
            _processorAtEnd = ProcessorTime();
            _collectionsAtEnd = GC.CollectionCount(0);
        }
    }

    public string Report(bool window)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        using var process = Process.GetCurrentProcess();
        var wall = Stopwatch.GetElapsedTime(_startTimestamp, _endTimestamp);
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.AppendLine(c, $"busiest moment: {Counted} frames measured ({(window ? "window" : "headless")})");
        sb.AppendLine(Line("update", _update));
        if (window)
        {
            sb.AppendLine(Line("draw", _draw));
            sb.AppendLine(Line("present", _present));
            var total = new double[Counted];
            for (var i = 0; i < Counted; i++)
            {
                total[i] = _update[i] + _draw[i] + _present[i];
            }

            sb.AppendLine(Line("frame", total));
        }

        sb.AppendLine(c, $"allocated: {allocated / (double)Math.Max(1, Counted):0} B per frame");
        sb.AppendLine(c, $"gen0 collections: {GC.CollectionCount(0)} in the run, {_collectionsAtEnd - _collectionsAtStart} while measuring");
        sb.AppendLine(c, $"processor time: {(_processorAtEnd - _processorAtStart).TotalMilliseconds / Math.Max(1, Counted):0.0} ms per frame, all threads");
        sb.AppendLine(c, $"peak memory: {process.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MB");
        sb.AppendLine(c, $"wall time: {wall.TotalSeconds:0.000} s for {Counted} frames");
        if (DrawnLastFrame is { } drawn)
        {
            sb.AppendLine(c, $"drawn per frame: {drawn}");
        }

        return sb.ToString().TrimEnd();
    }

    private string Line(string what, double[] values)
    {
        var counted = values.AsSpan(0, Counted).ToArray();
        Array.Sort(counted);
        var mean = counted.Length == 0 ? 0 : counted.Average();
        var p99 = counted.Length == 0 ? 0 : counted[Math.Min(counted.Length - 1, (int)Math.Ceiling(counted.Length * 0.99) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"{what}: mean {mean:0.000} ms, p99 {p99:0.000} ms");
    }

    /// <summary>Processor time of the whole process so far, the graphics driver's threads included.</summary>
    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    /// <summary>Plays the moment headless on the virtual clock and counts the engine's update alone.</summary>
    public static int RunHeadless(GameEngine engine, int frames, TextWriter output, TextWriter error)
    {
        var measurement = For(engine, frames);
        while (!measurement.IsStaged)
        {
            if (engine.Time.Time > StagingLimitSeconds)
            {
                error.WriteLine("The busiest moment did not come on screen.");
                return 1;
            }

            engine.Tick(HeadlessHost.FixedStep);
        }

        measurement.Begin();
        while (!measurement.IsDone)
        {
            var start = Stopwatch.GetTimestamp();
            engine.Tick(HeadlessHost.FixedStep);
            measurement.Add(Stopwatch.GetElapsedTime(start), TimeSpan.Zero, TimeSpan.Zero);
        }

        output.WriteLine(measurement.Report(window: false));
        return 0;
    }
}
