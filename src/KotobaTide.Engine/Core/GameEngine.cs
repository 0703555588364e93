using KotobaTide.Engine.Input;
using KotobaTide.Engine.Physics;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.Tweening;
using KotobaTide.Engine.UI;

namespace KotobaTide.Engine.Core;

/// <summary>
/// The frame loop. The host (a window or the headless runner) calls <see cref="Tick"/> once per
/// frame with the real frame time; everything the game does happens inside that call, on one thread.
/// </summary>
public sealed class GameEngine
{
    private readonly List<(GameObject Obj, double Due)> _destroyQueue = [];
    private readonly List<Component> _frameComponents = [];

    public GameEngine(ScreenInfo? screen = null, DeviceInfo? device = null)
    {
        Screen = screen ?? new ScreenInfo(1280, 720);
        Device = device ?? new DeviceInfo();
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        DelayedCalls = new DelayedCallQueue(this);
        MainThread = new MainThreadQueue();
        Tweens = new TweenRunner();
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Gui = new ImmediateGui(this);
    }

    /// <summary>When set (tests), exceptions from game code propagate instead of being logged.</summary>
    public static bool RethrowExceptions { get; set; }

    public TimeInfo Time { get; } = new();
    public ScreenInfo Screen { get; }
    public DeviceInfo Device { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public DelayedCallQueue DelayedCalls { get; }

    /// <summary>Results of background work, run on this thread at the next frame.</summary>
    public MainThreadQueue MainThread { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public ImmediateGui Gui { get; }
    public bool IsPaused { get; private set; }

    /// <summary>Raised at the end of every frame, after all game code ran.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        Scenes.ApplyPendingLoad();
        Time.Advance(realDeltaSeconds);
        Input.BeginFrame();

        CollectComponents();
        Ui.ProcessInput();
        Physics.Step(Time.DeltaTime);

        foreach (var c in _frameComponents)
        {
            if (!c.IsStarted && c.IsAwake && c.IsActiveAndEnabled)
            {
                c.IsStarted = true;
                Lifecycle.Safe(c, c.Start);
            }
        }

        foreach (var c in _frameComponents)
        {
            if (c.IsStarted && c.IsActiveAndEnabled)
            {
                Lifecycle.Safe(c, c.Update);
            }
        }

        MainThread.Run();
        DelayedCalls.Run();
        Sequences.Run();
        Tweens.Run(Time.DeltaTime, Time.UnscaledDeltaTime);

        Gui.BeginPass();
        foreach (var c in _frameComponents)
        {
            if (c.IsStarted && c.IsActiveAndEnabled)
            {
                Lifecycle.Safe(c, () => c.OnGUI(Gui));
            }
        }

        FlushDestroyQueue();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Reports the app going to the background (true) or coming back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        CollectComponents();
        foreach (var c in _frameComponents)
        {
            if (c.IsAwake && c.IsActiveAndEnabled)
            {
                Lifecycle.Safe(c, () => c.OnApplicationPause(paused));
            }
        }
    }

    /// <summary>Every live, active component, in hierarchy order: active scene first, then run-wide objects.</summary>
    public IEnumerable<T> FindObjectsOfType<T>() where T : class
    {
        foreach (var scene in Scenes.LoadedScenes())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (!obj.IsDestroyed)
                {
                    foreach (var c in obj.Components)
                    {
                        if (c is T t)
                        {
                            yield return t;
                        }
                    }
                }
            }
        }
    }

    public T? FindObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();

    /// <summary>
    /// Components of type <typeparamref name="T"/> on objects that were active when this frame began,
    /// in hierarchy order: a cheap query for the frame's input and physics passes.
    /// </summary>
    public IEnumerable<T> ActiveComponentsOfType<T>() where T : class
    {
        foreach (var c in _frameComponents)
        {
            if (c is T t && !c.GameObject.IsDestroyed)
            {
                yield return t;
            }
        }
    }

    internal void DestroyLater(GameObject obj, float delay)
    {
        if (obj.IsDestroyed || obj.DestroyPending && delay > 0)
        {
            return;
        }

        if (delay <= 0)
        {
            obj.DestroyPending = true;
        }

        _destroyQueue.Add((obj, Time.Time + delay));
    }

    internal void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.MarkDestroyed();
        var scene = obj.Scene;
        if (obj.Transform.Parent is null)
        {
            scene?.RemoveRoot(obj);
        }
        else
        {
            obj.Transform.DetachForDestroy();
        }
    }

    private void FlushDestroyQueue()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        var due = _destroyQueue.Where(d => d.Due <= Time.Time + 1e-6).ToList();
        _destroyQueue.RemoveAll(d => d.Due <= Time.Time + 1e-6 || d.Obj.IsDestroyed);
        foreach (var (obj, _) in due)
        {
            DestroyImmediate(obj);
        }
    }

    private void CollectComponents()
    {
        _frameComponents.Clear();
        foreach (var scene in Scenes.LoadedScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                Collect(root);
            }
        }
    }

    private void Collect(GameObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.DestroyPending)
        {
            return;
        }

        foreach (var c in obj.Components)
        {
            _frameComponents.Add(c);
        }

        foreach (var child in obj.Transform.Children)
        {
            Collect(child.GameObject);
        }
    }
}
