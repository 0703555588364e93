using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Engine.Core;

/// <summary>
/// Scenes registered by name and built in code. A load takes effect at the next frame
/// boundary: every object of the current scene is destroyed and the new scene is built
/// with fresh components; run-wide objects survive.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly GameEngine _engine;
    private string? _pendingLoad;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", engine, isPersistent: true) { IsLoaded = true };
        ActiveScene = new Scene("(empty)", engine) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the run-wide objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyCollection<string> RegisteredScenes => _builders.Keys;
    public string? PendingLoad => _pendingLoad;

    /// <summary>Raised after a scene has been built and started.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the next frame boundary.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }

        _pendingLoad = name;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (root.GameObject.Scene != Persistent)
        {
            var before = root.GameObject.Scene;
            before?.RemoveRoot(root.GameObject);
            Persistent.AddRoot(root.GameObject);
        }
    }

    /// <summary>Every loaded scene: the active one, then the run-wide objects.</summary>
    public IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return Persistent;
    }

    internal bool ApplyPendingLoad()
    {
        if (_pendingLoad is null)
        {
            return false;
        }

        var name = _pendingLoad;
        _pendingLoad = null;
        LoadNow(name);
        return true;
    }

    private void LoadNow(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray())
        {
            GameEngine.DestroyImmediate(root);
        }

        old.IsLoaded = false;

        var scene = new Scene(name, _engine);
        ActiveScene = scene;
        Lifecycle.Safe($"building scene '{name}'", () => _builders[name](scene));
        scene.IsLoaded = true;
        foreach (var root in scene.RootObjects.ToArray())
        {
            if (root.ActiveSelf && !root.IsDestroyed)
            {
                Lifecycle.Activate(root);
            }
        }

        SceneLoaded?.Invoke(scene);
    }
}
