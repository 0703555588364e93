using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Rendering;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace KotobaTide.Hosting;

/// <summary>
/// Times the window's frames for the frame measurement (--measure-frames): update, draw and present of
/// each frame once the busiest moment is on screen, then the report.
/// </summary>
internal sealed class WindowFrameTimer(FrameMeasurement measurement)
{
    private bool _counting;
    private long _updateStart;
    private long _drawStart;
    private long _presentStart;

    /// <summary>True while the last counted frame is drawn (before it is shown).</summary>
    public bool IsLastFrame => _counting && measurement.Counted == measurement.Frames - 1;

    public void UpdateStarts() => _updateStart = Stopwatch.GetTimestamp();

    public void DrawStarts() => _drawStart = Stopwatch.GetTimestamp();

    public void PresentStarts() => _presentStart = Stopwatch.GetTimestamp();

    /// <summary>After a frame is on screen: null while the measurement goes on, else the run's exit code (the report written).</summary>
    public int? FrameShown(GameEngine engine, SceneRenderer renderer, TextWriter output)
    {
        if (_counting)
        {
            measurement.Add(
                Stopwatch.GetElapsedTime(_updateStart, _drawStart),
                Stopwatch.GetElapsedTime(_drawStart, _presentStart),
                Stopwatch.GetElapsedTime(_presentStart));
            if (measurement.IsDone)
            {
                measurement.DrawnLastFrame = renderer.Stats.ToString();
                output.WriteLine(measurement.Report(window: true));
                return 0;
            }
        }
        else if (measurement.IsStaged)
        {
            _counting = true;
            measurement.Begin();
        }
        else if (engine.Time.Time > FrameMeasurement.StagingLimitSeconds)
        {
            Debug.LogError("The busiest moment did not come on screen.");
            return 1;
        }

        return null;
    }
}
