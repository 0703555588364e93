namespace KotobaTide.Engine.Core;

/// <summary>A named node of a scene: a transform, a set of components and an active flag.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private Scene? _rootScene;
    private Scene? _scene;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>The scene this object lives in, that of its root; null while detached.</summary>
    public Scene? Scene => _scene;

    public GameEngine? Engine => Scene?.Engine;
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent above it are active (kept up to date on every change).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True when the object is part of a loaded scene and can receive callbacks.</summary>
    public bool IsLive => !IsDestroyed && Scene is { IsLoaded: true };

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshHierarchy();
        MarkStructureChanged();
        var isActive = ActiveInHierarchy;
        if (IsLive && wasActive != isActive)
        {
            if (isActive)
            {
                Lifecycle.Activate(this);
            }
            else
            {
                Lifecycle.Deactivate(this);
            }
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        MarkStructureChanged();
        ComponentsChanged(component);
        if (IsLive && ActiveInHierarchy)
        {
            Lifecycle.AwakeAndEnable(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;

        static void Collect(GameObject obj, List<T> into, bool includeInactive)
        {
            if (!includeInactive && !obj._activeSelf)
            {
                return;
            }

            foreach (var c in obj._components)
            {
                if (c is T t)
                {
                    into.Add(t);
                }
            }

            foreach (var child in obj.Transform.Children)
            {
                Collect(child.GameObject, into, includeInactive);
            }
        }
    }

    /// <summary>Creates a child object with the given name.</summary>
    public GameObject CreateChild(string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>Destroys this object and its children at the end of the frame (or after a delay in seconds).</summary>
    public void Destroy(float delay = 0f)
    {
        var engine = Engine;
        if (engine is null)
        {
            MarkDestroyed();
            return;
        }

        engine.DestroyLater(this, delay);
    }

    internal void SetRootScene(Scene? scene)
    {
        MarkStructureChanged();
        _rootScene = scene;
        RefreshHierarchy();
        MarkStructureChanged();
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
        {
            ComponentsChanged(component, removed: true);
        }

        MarkStructureChanged();
    }

    /// <summary>How many rectangle layouts this object carries (most carry none; those skip layout upkeep).</summary>
    internal int RectCount { get; private set; }

    /// <summary>A rectangle or a canvas came or went: the layouts here and below are worked out anew.</summary>
    private void ComponentsChanged(Component component, bool removed = false)
    {
        if (component is UI.RectTransform)
        {
            RectCount += removed ? -1 : 1;
        }

        if (component is UI.RectTransform or UI.Canvas)
        {
            UI.RectTransform.ForgetLayouts(this);
        }
    }

    /// <summary>Tells the engine that the set or order of its live components may have changed.</summary>
    internal void MarkStructureChanged() => _scene?.Engine.MarkStructureChanged();

    /// <summary>Recomputes the scene and the hierarchy-wide active flag of this object and everything below it.</summary>
    internal void RefreshHierarchy()
    {
        var parent = Transform.Parent?.GameObject;
        _scene = parent is null ? _rootScene : parent._scene;
        _activeInHierarchy = _activeSelf && (parent is null || parent._activeInHierarchy);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshHierarchy();
        }
    }

    internal void OnHierarchyChanged(Scene? sceneBefore)
    {
        var sceneNow = Scene;
        if (sceneBefore is not { IsLoaded: true } && sceneNow is { IsLoaded: true } && ActiveInHierarchy)
        {
            Lifecycle.Activate(this);
        }
    }

    internal void MarkDestroyed()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.MarkDestroyed();
        }

        if (IsDestroyed)
        {
            return;
        }

        foreach (var c in _components.ToArray())
        {
            if (c.IsAwake && c.Enabled && ActiveInHierarchy)
            {
                Lifecycle.Safe(c, static c => c.OnDisable());
            }

            if (c.IsAwake)
            {
                Lifecycle.Safe(c, static c => c.OnDestroy());
            }
        }

        IsDestroyed = true;
        MarkStructureChanged();
    }

    public override string ToString() => Name;
}
