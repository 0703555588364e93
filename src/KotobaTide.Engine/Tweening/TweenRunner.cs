namespace KotobaTide.Engine.Tweening;

/// <summary>Advances every live tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];

    public int ActiveCount => _tweens.Count;
    public IReadOnlyList<Tween> Active => _tweens;

    internal Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween on <paramref name="target"/>.</summary>
    public void KillTweensOf(Core.GameObject target)
    {
        foreach (var t in _tweens)
        {
            if (t.Target == target)
            {
                t.Kill();
            }
        }
    }

    internal void Run(float dt, float unscaledDt)
    {
        // Tweens started by a completion join the list at its end and first move in the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            tween.Advance(tween.IgnoreTimeScale ? unscaledDt : dt);
        }

        _tweens.RemoveAll(static t => t.IsComplete || t.IsKilled);
    }
}
