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
    private readonly List<GameObject> _dueDestroys = [];
    private readonly List<Component> _frameComponents = [];
    private readonly List<Component> _unstarted = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _guiDrawers = [];
    private readonly Dictionary<Type, TypedComponents> _typedComponents = [];
    private int _structureVersion;
    private int _collectedVersion = -1;

    private static readonly AsyncLocal<GameEngine?> CurrentEngine = new();

    public GameEngine(ScreenInfo? screen = null, DeviceInfo? device = null)
    {
        MakeCurrent();
        Diagnostics.Debug.BeginScope();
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

    /// <summary>
    /// The engine that was last made or ticked by the code running here: the one whose game it belongs
    /// to. It follows the code's own flow, into the work it starts on other threads and across awaits,
    /// so two engines driven side by side (two tests on two threads) each see their own.
    /// </summary>
    public static GameEngine? Current => CurrentEngine.Value;

    /// <summary>When set (tests), exceptions from game code propagate instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>The game's one uniform random source; seed it for a repeatable run.</summary>
    public GameRandom Random { get; } = new();

    /// <summary>The state the game keeps for the life of this engine (the game layer puts its own object here).</summary>
    public object? GameState { get; set; }

    /// <summary>Raised whenever any animator of this engine plays a state (the capture mode listens to the main canvas).</summary>
    public event Action<Animation.Animator, string>? AnimatorStatePlayed;

    internal void ReportStatePlayed(Animation.Animator animator, string state) => AnimatorStatePlayed?.Invoke(animator, state);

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
    /// <summary>
    /// The app is in the background: its window is away, or another screen (a full-window ad) covers it.
    /// The frames still run, for what is not the game's (the ad), but the game's clocks stand still:
    /// sequences, delayed calls, tweens, animators and physics wait, as an app in a phone's background does.
    /// </summary>
    public bool IsPaused => _inBackground || _covered;

    private bool _inBackground;
    private bool _covered;

    /// <summary>Raised at the end of every frame, after all game code ran.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        MakeCurrent();
        Scenes.ApplyPendingLoad();
        Time.Advance(realDeltaSeconds, frozen: IsPaused);
        Input.BeginFrame();

        CollectComponents();
        Ui.ProcessInput();
        Physics.Step(Time.DeltaTime);

        StartComponents();
        var updaters = _updaters;
        for (var i = 0; i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (c.IsStarted && c.IsActiveAndEnabled)
            {
                Lifecycle.Safe(c, static c => c.Update());
            }
        }

        MainThread.Run();
        DelayedCalls.Run();
        Sequences.Run();
        Tweens.Run(Time.DeltaTime, Time.IsFrozen ? 0f : Time.UnscaledDeltaTime);

        Gui.BeginPass();
        var guiDrawers = _guiDrawers;
        for (var i = 0; i < guiDrawers.Count; i++)
        {
            var c = guiDrawers[i];
            if (c.IsStarted && c.IsActiveAndEnabled)
            {
                Lifecycle.Safe(c, Gui, static (c, gui) => c.OnGUI(gui));
            }
        }

        FlushDestroyQueue();
        Input.EndFrame();

        // The draw pass after the frame reads the kept lists, so what came or went during the frame is in them.
        CollectComponents();
        FrameEnded?.Invoke();
    }

    /// <summary>Makes this the engine of the code running here and of the work it starts (see <see cref="Current"/>).</summary>
    public void MakeCurrent()
    {
        if (CurrentEngine.Value != this)
        {
            CurrentEngine.Value = this;
        }
    }

    /// <summary>Reports the app going to the background (true) or coming back (false).</summary>
    public void SetPaused(bool paused)
    {
        var was = IsPaused;
        _inBackground = paused;
        ReportPause(was);
    }

    /// <summary>
    /// Reports another screen covering the app (true) or leaving it (false), as a full-window ad does: the
    /// app is in the background while either this or <see cref="SetPaused"/> says so, and comes back once neither does.
    /// </summary>
    public void SetCovered(bool covered)
    {
        var was = IsPaused;
        _covered = covered;
        ReportPause(was);
    }

    private void ReportPause(bool was)
    {
        var paused = IsPaused;
        if (was == paused)
        {
            return;
        }

        CollectComponents();
        foreach (var c in _frameComponents.ToArray())
        {
            if (c.IsAwake && c.IsActiveAndEnabled)
            {
                Lifecycle.Safe(c, paused, static (c, paused) => c.OnApplicationPause(paused));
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
        foreach (var t in ActiveComponentList<T>())
        {
            if (t is Component { GameObject.IsDestroyed: false })
            {
                yield return t;
            }
        }
    }

    /// <summary>
    /// The same components as <see cref="ActiveComponentsOfType{T}"/> as a list the engine keeps and
    /// refreshes at the start of a frame in which objects came, went or changed their active state: the frame's passes read it
    /// without allocating. Read it, never change it; an object destroyed during the frame stays in it
    /// until the next frame, so check <see cref="Component.IsActiveAndEnabled"/>.
    /// </summary>
    public List<T> ActiveComponentList<T>() where T : class
    {
        if (!_typedComponents.TryGetValue(typeof(T), out var typed))
        {
            typed = new TypedComponents<T>();
            _typedComponents.Add(typeof(T), typed);
        }

        var list = (TypedComponents<T>)typed;
        if (list.Version != _collectedVersion)
        {
            list.Refill(_frameComponents, _collectedVersion);
        }

        return list.Items;
    }

    /// <summary>Something changed the set or order of the live objects or their components.</summary>
    internal void MarkStructureChanged() => _structureVersion++;

    /// <summary>
    /// True while the kept lists match the objects as they are: nothing came, went, moved or changed its
    /// active state since they were refreshed. They then hold every component of the active objects in
    /// the order of a walk of the scene (roots in order, parents before children, siblings in order).
    /// </summary>
    internal bool KeptListsCurrent => _collectedVersion == _structureVersion;

    /// <summary>Changes whenever something changes the set or order of the live objects or their components, or their active state.</summary>
    internal int StructureVersion => _structureVersion;

    /// <summary>Changes whenever the kept lists are refreshed.</summary>
    internal int KeptListsVersion => _collectedVersion;

    /// <summary>Every component of the active objects in walk order, as last refreshed; read it, never change it.</summary>
    internal List<Component> KeptComponents => _frameComponents;

    internal void DestroyLater(GameObject obj, float delay)
    {
        if (obj.IsDestroyed || obj.DestroyPending && delay > 0)
        {
            return;
        }

        if (delay <= 0)
        {
            obj.DestroyPending = true;
            obj.MarkStructureChanged();
        }

        _destroyQueue.Add((obj, Time.Time + delay));
    }

    internal static void DestroyImmediate(GameObject obj)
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

        var now = Time.Time + 1e-6;
        _dueDestroys.Clear();
        for (var i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _destroyQueue[i];
            if (due <= now || obj.IsDestroyed)
            {
                if (due <= now)
                {
                    _dueDestroys.Add(obj);
                }

                _destroyQueue.RemoveAt(i);
            }
        }

        for (var i = _dueDestroys.Count - 1; i >= 0; i--)
        {
            DestroyImmediate(_dueDestroys[i]);
        }

        _dueDestroys.Clear();
    }

    /// <summary>Refreshes the kept list of live components when the scene's structure changed since the last time.</summary>
    private void CollectComponents()
    {
        if (_collectedVersion == _structureVersion)
        {
            return;
        }

        _frameComponents.Clear();
        CollectRoots(Scenes.ActiveScene);
        CollectRoots(Scenes.Persistent);
        _collectedVersion = _structureVersion;

        // Only the components that do something in a pass are visited by it.
        _unstarted.Clear();
        _updaters.Clear();
        _guiDrawers.Clear();
        foreach (var c in _frameComponents)
        {
            if (!c.IsStarted)
            {
                _unstarted.Add(c);
            }

            var callbacks = c.Kind.Passes;
            if ((callbacks & FrameCallbacks.Passes.Update) != 0)
            {
                _updaters.Add(c);
            }

            if ((callbacks & FrameCallbacks.Passes.Gui) != 0)
            {
                _guiDrawers.Add(c);
            }
        }
    }

    /// <summary>Starts, in hierarchy order, the components that are awake and active and have not started.</summary>
    private void StartComponents()
    {
        if (_unstarted.Count == 0)
        {
            return;
        }

        var waiting = 0;
        for (var i = 0; i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (!c.IsStarted && c.IsAwake && c.IsActiveAndEnabled)
            {
                c.IsStarted = true;
                Lifecycle.Safe(c, static c => c.Start());
            }

            if (!c.IsStarted)
            {
                _unstarted[waiting++] = c;
            }
        }

        _unstarted.RemoveRange(waiting, _unstarted.Count - waiting);
    }

    private void CollectRoots(Scene scene)
    {
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
    }

    private void Collect(GameObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.DestroyPending)
        {
            return;
        }

        _frameComponents.AddRange(obj.ComponentList);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject);
        }
    }

    private abstract class TypedComponents
    {
        public int Version { get; protected set; } = -1;
    }

    private sealed class TypedComponents<T> : TypedComponents where T : class
    {
        // Whether each component type (by its kind's number) is a T: 1 yes, -1 no, 0 not asked yet.
        private sbyte[] _isT = new sbyte[64];

        public List<T> Items { get; } = [];

        public void Refill(List<Component> all, int version)
        {
            Items.Clear();
            for (var i = 0; i < all.Count; i++)
            {
                var c = all[i];
                var id = c.Kind.Id;
                if (id >= _isT.Length)
                {
                    Array.Resize(ref _isT, Math.Max(id + 1, _isT.Length * 2));
                }

                var isT = _isT[id];
                if (isT == 0)
                {
                    isT = c is T ? (sbyte)1 : (sbyte)-1;
                    _isT[id] = isT;
                }

                if (isT > 0)
                {
                    Items.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
                }
            }

            Version = version;
        }
    }
}
