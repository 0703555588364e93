using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Engine.Core;

/// <summary>Runs component callbacks, keeping one faulty component from stopping the frame.</summary>
/// <remarks>
/// The calls take static lambdas (no closure per call) and the context of an error is put into
/// words only when something throws, so a callback that runs every frame costs no allocation.
/// </remarks>
internal static class Lifecycle
{
    public static void Activate(GameObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            AwakeAndEnable(c);
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf)
            {
                Activate(child.GameObject);
            }
        }
    }

    public static void Deactivate(GameObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsAwake && c.Enabled)
            {
                Safe(c, static c => c.OnDisable());
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf)
            {
                Deactivate(child.GameObject);
            }
        }
    }

    public static void AwakeAndEnable(Component c)
    {
        if (c.GameObject.IsDestroyed)
        {
            return;
        }

        if (!c.IsAwake)
        {
            c.IsAwake = true;
            Safe(c, static c => c.Awake());
        }

        if (c.Enabled && !c.GameObject.IsDestroyed)
        {
            Safe(c, static c => c.OnEnable());
        }
    }

    /// <summary>Whether errors of <paramref name="c"/> propagate: its engine says so, or, off the scene, the engine running this thread.</summary>
    internal static bool Rethrows(Component c) => (c.AttachedObject?.Engine ?? GameEngine.Current)?.RethrowExceptions == true;

    /// <summary>Calls <paramref name="call"/> on <paramref name="c"/>; pass a static lambda.</summary>
    public static void Safe(Component c, Action<Component> call)
    {
        if (Rethrows(c))
        {
            call(c);
            return;
        }

        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Report(c, e);
        }
    }

    /// <summary>Calls <paramref name="call"/> on <paramref name="c"/> with <paramref name="arg"/>; pass a static lambda.</summary>
    public static void Safe<TArg>(Component c, TArg arg, Action<Component, TArg> call)
    {
        if (Rethrows(c))
        {
            call(c, arg);
            return;
        }

        try
        {
            call(c, arg);
        }
        catch (Exception e)
        {
            Report(c, e);
        }
    }

    public static void Safe(string what, Action call)
    {
        if (GameEngine.Current?.RethrowExceptions == true)
        {
            call();
            return;
        }

        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogError($"{what}: {e}");
        }
    }

    private static void Report(Component c, Exception e) => Debug.LogError($"{c.GetType().Name} on '{c.GameObject.Name}': {e}");
}
