using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Engine.Core;

/// <summary>Runs component callbacks, keeping one faulty component from stopping the frame.</summary>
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
                Safe(c, c.OnDisable);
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
            Safe(c, c.Awake);
        }

        if (c.Enabled && !c.GameObject.IsDestroyed)
        {
            Safe(c, c.OnEnable);
        }
    }

    public static void Safe(Component c, Action call) => Safe($"{c.GetType().Name} on '{c.GameObject.Name}'", call);

    public static void Safe(string what, Action call)
    {
        if (GameEngine.RethrowExceptions)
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
}
