namespace KotobaTide.Engine.Core;

/// <summary>A loaded set of root objects. Scenes are built in code by their registered builders.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, GameEngine engine, bool isPersistent = false)
    {
        Name = name;
        Engine = engine;
        IsPersistent = isPersistent;
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public bool IsLoaded { get; internal set; }
    internal bool IsPersistent { get; }
    public IReadOnlyList<GameObject> RootObjects => _roots;
    internal List<GameObject> RootList => _roots;

    /// <summary>Sky, light and fog of the scene, read by the renderer.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject Create(string name)
    {
        var obj = new GameObject(name);
        Add(obj);
        return obj;
    }

    /// <summary>Adds a detached object as a root of this scene.</summary>
    public void Add(GameObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            obj.Transform.SetParent(null);
        }

        if (obj.Scene == this)
        {
            return;
        }

        var before = obj.Scene;
        before?.RemoveRoot(obj);
        AddRoot(obj);
        obj.OnHierarchyChanged(before);
    }

    /// <summary>Finds an object by name anywhere in the scene (depth first), or by a path from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
            var rootName = nameOrPath[..slash];
            foreach (var root in _roots)
            {
                if (root.Name == rootName)
                {
                    var found = root.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (found is not null)
                    {
                        return found.GameObject;
                    }
                }
            }

            return null;
        }

        foreach (var root in _roots)
        {
            var found = FindIn(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }

        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i].GameObject);
            }
        }
    }

    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    internal void AddRoot(GameObject obj)
    {
        obj.SetRootScene(this);
        _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj)
    {
        _roots.Remove(obj);
        obj.SetRootScene(null);
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>The look of the world around the scene.</summary>
public sealed class RenderSettings
{
    public Color SkyTop { get; set; } = Color.FromHex("#6EC6FF");
    public Color SkyBottom { get; set; } = Color.FromHex("#E3F6FF");
    public Color Ambient { get; set; } = new(0.55f, 0.55f, 0.6f);
    public System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, 0.5f));
}
