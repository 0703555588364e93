using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Tweening;

/// <summary>
/// A value moved over a time with an easing curve. A tween belongs to its target object and
/// dies with it. Start values are taken when the tween begins (after its delay).
/// </summary>
public sealed class Tween
{
    private readonly Action _begin;
    private readonly Action<float> _apply;
    private Action? _onComplete;
    private float _elapsed;
    private bool _begun;

    internal Tween(GameObject target, float duration, Action begin, Action<float> apply)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _begin = begin;
        _apply = apply;
    }

    public GameObject Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public string? Id { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsComplete || IsKilled)
        {
            return;
        }

        if (complete)
        {
            EnsureBegun();
            _apply(1f);
            IsComplete = true;
            _onComplete?.Invoke();
        }

        IsKilled = true;
    }

    /// <summary>Advances the tween; returns false once it is over.</summary>
    internal bool Advance(float dt)
    {
        if (IsComplete || IsKilled)
        {
            return false;
        }

        if (Target.IsDestroyed)
        {
            IsKilled = true;
            return false;
        }

        _elapsed += dt;
        if (_elapsed + 1e-6f < Delay)
        {
            return true;
        }

        EnsureBegun();
        var t = Duration <= 0f ? 1f : Math.Min(1f, (_elapsed - Delay) / Duration);
        if (_elapsed - Delay + 1e-5f >= Duration)
        {
            t = 1f;
        }

        _apply(Easing.Evaluate(Ease, t));
        if (t >= 1f)
        {
            IsComplete = true;
            _onComplete?.Invoke();
            return false;
        }

        return true;
    }

    private void EnsureBegun()
    {
        if (!_begun)
        {
            _begun = true;
            _begin();
        }
    }
}
