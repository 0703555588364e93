using KotobaTide.Engine.Physics;
using KotobaTide.Engine.Sequencing;

namespace KotobaTide.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods:
/// <see cref="Awake"/> when the object joins a loaded scene, <see cref="OnEnable"/>,
/// <see cref="Start"/> before its first frame, <see cref="Update"/> every frame,
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/>, plus contacts and app pause.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    /// <summary>This component's type as the frame loop knows it (looked up once, when the component is made).</summary>
    internal FrameCallbacks.Kind Kind { get; }

    protected Component() => Kind = FrameCallbacks.KindOf(GetType());

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform Transform => GameObject.Transform;

    internal GameObject? AttachedObject => _gameObject;
    public string Name => GameObject.Name;
    internal bool IsAwake { get; set; }
    public bool IsStarted { get; internal set; }

    /// <summary>The engine running this component's scene.</summary>
    public GameEngine Engine => GameObject.Engine ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not in a loaded scene.");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (this is UI.Canvas)
            {
                UI.Canvas.ListChanged();
            }

            if (IsAwake && GameObject.ActiveInHierarchy && GameObject.IsLive)
            {
                if (value)
                {
                    Lifecycle.Safe(this, static c => c.OnEnable());
                }
                else
                {
                    Lifecycle.Safe(this, static c => c.OnDisable());
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject is not null && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>A trigger contact began between this object's collider and <paramref name="other"/>.</summary>
    public virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>An interface trigger area of this object began to touch <paramref name="other"/>.</summary>
    public virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Immediate-mode interface pass, once per frame.</summary>
    public virtual void OnGUI(UI.ImmediateGui gui)
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Builds a copy of <paramref name="template"/> under <paramref name="parent"/> (or at the scene root).</summary>
    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null, bool worldPositionStays = false)
    {
        var obj = template.Build();
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays);
        }
        else
        {
            Engine.Scenes.ActiveScene.Add(obj);
        }

        return obj;
    }

    /// <summary>Starts a sequence owned by this component; its first step runs now.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine, string? name = null)
    {
        var handle = new SequenceHandle(this, routine, name);
        Engine.Sequences.Start(handle);
        return handle;
    }

    /// <summary>Makes a sequence owned by this component without starting it.</summary>
    public SequenceHandle CreateSequence(IEnumerator<Wait> routine, string? name = null) => new(this, routine, name);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "An instance member beside StopSequence(string), so a component stops a sequence the same way by handle or by name.")]
    public void StopSequence(SequenceHandle? handle) => handle?.Stop();

    /// <summary>Stops the running sequences of this component started with this name.</summary>
    public void StopSequence(string name) => Engine.Sequences.StopByName(this, name);

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="delay"/> seconds of game time, unless this
    /// component is destroyed or inactive then. The call is known by its method's name, so
    /// <see cref="CancelInvoke(string)"/> and <see cref="IsInvoking"/> take <c>nameof</c> of it.
    /// </summary>
    public DelayedCall Invoke(Action call, float delay)
    {
        ArgumentNullException.ThrowIfNull(call);
        return Engine.DelayedCalls.Schedule(this, call.Method.Name, delay, call);
    }

    public void CancelInvoke(string methodName) => Engine.DelayedCalls.Cancel(this, methodName);

    public void CancelInvoke() => Engine.DelayedCalls.CancelAll(this);

    public bool IsInvoking(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);

    internal void Attach(GameObject owner)
    {
        if (_gameObject is not null)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }

        _gameObject = owner;
    }
}
