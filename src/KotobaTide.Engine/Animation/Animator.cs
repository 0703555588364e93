using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Engine.Animation;

/// <summary>
/// Plays named states of its controller, one per layer, and takes triggers. Every state played
/// and every trigger set is recorded, so tests and the capture mode can follow the screen.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<string> _played = [];
    private readonly List<string> _triggers = [];
    private readonly Dictionary<int, LayerState> _layers = [];
    private readonly List<LayerState> _updating = [];

    public AnimatorController? Controller { get; set; }

    public event Action<string>? StatePlayed;

    public IReadOnlyList<string> PlayedStates => _played;
    public IReadOnlyList<string> TriggersSet => _triggers;
    public string? LastPlayed => _played.Count == 0 ? null : _played[^1];

    public string? CurrentState(int layer = 0) => _layers.TryGetValue(layer, out var l) ? l.Clip?.Name ?? l.Name : null;

    /// <summary>Seconds since the current state of <paramref name="layer"/> began.</summary>
    public float StateTime(int layer = 0) => _layers.TryGetValue(layer, out var l) ? l.Time : 0f;

    /// <summary>True when the current state of the layer has reached its end (never for looping states).</summary>
    public bool IsStateFinished(int layer = 0) =>
        !_layers.TryGetValue(layer, out var l) || l.Clip is null || (!l.Clip.Loop && l.Time >= l.Clip.Length);

    public override void Start()
    {
        if (Controller?.DefaultState is { } state && !_layers.ContainsKey(0))
        {
            Play(state);
        }
    }

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/> (0: its start).</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        _played.Add(state);
        var clip = Controller?.Find(state);
        if (clip is null)
        {
            Debug.LogWarning($"Animator on '{Name}': state '{state}' could not be found.");
        }

        var time = clip is null ? 0f : Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
        var layerState = new LayerState(state, clip, time);
        _layers[layer] = layerState;
        if (clip is not null)
        {
            clip.ApplyTracks(time);
            foreach (var e in clip.Events)
            {
                if (e.Time <= time + 1e-6f && (time == 0f || e.Time >= time - 1e-6f))
                {
                    layerState.Fired.Add(e);
                    e.Action();
                }
            }
        }

        StatePlayed?.Invoke(state);
        GameObject.Engine?.ReportStatePlayed(this, state);
    }

    public void SetTrigger(string trigger)
    {
        _triggers.Add(trigger);
        if (Controller?.StateForTrigger(trigger) is { } state)
        {
            Play(state);
        }
    }

    public override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        _updating.Clear();
        _updating.AddRange(_layers.Values);
        foreach (var layer in _updating)
        {
            if (layer.Clip is not { } clip)
            {
                continue;
            }

            var before = layer.Time;
            layer.Time += dt;
            if (clip.Loop && clip.Length > 0f && layer.Time >= clip.Length)
            {
                layer.Time %= clip.Length;
                layer.Fired.Clear();
                before = -1f;
            }

            clip.ApplyTracks(layer.Time);
            foreach (var e in clip.Events)
            {
                if (e.Time > before && e.Time <= layer.Time + 1e-6f && !layer.Fired.Contains(e))
                {
                    layer.Fired.Add(e);
                    e.Action();
                    if (!ReferenceEquals(_layers.GetValueOrDefault(0), layer) && !_layers.ContainsValue(layer))
                    {
                        break;
                    }
                }
            }
        }

        _updating.Clear();
    }

    private sealed class LayerState(string name, AnimationClip? clip, float time)
    {
        public string Name { get; } = name;
        public AnimationClip? Clip { get; } = clip;
        public float Time { get; set; } = time;
        public HashSet<AnimationClip.ClipEvent> Fired { get; } = [];
    }
}
