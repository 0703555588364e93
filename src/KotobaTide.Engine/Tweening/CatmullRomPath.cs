using System.Numerics;

namespace KotobaTide.Engine.Tweening;

/// <summary>A Catmull-Rom curve through waypoints, walked at constant speed by arc length.</summary>
public sealed class CatmullRomPath
{
    private readonly Vector3[] _points;
    private readonly float[] _lengths;
    private readonly Vector3[] _samples;

    /// <param name="waypoints">The points the curve passes through, in order (at least two).</param>
    /// <param name="resolution">Samples per segment used to measure the curve's length.</param>
    public CatmullRomPath(IReadOnlyList<Vector3> waypoints, int resolution = 10)
    {
        if (waypoints.Count < 2)
        {
            throw new ArgumentException("A path needs at least two points.", nameof(waypoints));
        }

        var n = waypoints.Count;
        _points = new Vector3[n + 2];
        for (var i = 0; i < n; i++)
        {
            _points[i + 1] = waypoints[i];
        }

        // Mirror the end points so the curve starts and ends heading along its first and last segments.
        _points[0] = 2 * waypoints[0] - waypoints[1];
        _points[n + 1] = 2 * waypoints[n - 1] - waypoints[n - 2];

        var segments = n - 1;
        var count = segments * Math.Max(1, resolution) + 1;
        _samples = new Vector3[count];
        _lengths = new float[count];
        for (var s = 0; s < count; s++)
        {
            var u = (float)s / (count - 1);
            _samples[s] = Raw(u);
            _lengths[s] = s == 0 ? 0 : _lengths[s - 1] + Vector3.Distance(_samples[s - 1], _samples[s]);
        }
    }

    public float Length => _lengths[^1];

    /// <summary>The point at <paramref name="percent"/> (0 to 1) of the path's length.</summary>
    public Vector3 PointAt(float percent)
    {
        percent = Math.Clamp(percent, 0f, 1f);
        if (Length <= 0f)
        {
            return _samples[0];
        }

        var target = percent * Length;
        var hi = Array.BinarySearch(_lengths, target);
        if (hi >= 0)
        {
            return _samples[hi];
        }

        hi = Math.Min(~hi, _lengths.Length - 1);
        var lo = Math.Max(0, hi - 1);
        var span = _lengths[hi] - _lengths[lo];
        var f = span <= 0 ? 0 : (target - _lengths[lo]) / span;
        var uLo = (float)lo / (_lengths.Length - 1);
        var uHi = (float)hi / (_lengths.Length - 1);
        return Raw(uLo + (uHi - uLo) * f);
    }

    private Vector3 Raw(float u)
    {
        var segments = _points.Length - 3;
        var scaled = Math.Clamp(u, 0f, 1f) * segments;
        var i = Math.Min((int)scaled, segments - 1);
        var t = scaled - i;
        var p0 = _points[i];
        var p1 = _points[i + 1];
        var p2 = _points[i + 2];
        var p3 = _points[i + 3];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
