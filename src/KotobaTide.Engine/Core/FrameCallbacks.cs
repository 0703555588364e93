using System.Collections.Concurrent;
using System.Reflection;

namespace KotobaTide.Engine.Core;

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class FrameCallbacks
{
    private static readonly ConcurrentDictionary<Type, Passes> Known = new();

    [Flags]
    public enum Passes
    {
        None = 0,
        Update = 1,
        Gui = 2,
    }

    public static Passes Of(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.Update), Type.EmptyTypes) ? Passes.Update : Passes.None)
        | (Overrides(t, nameof(Component.OnGUI), [typeof(UI.ImmediateGui)]) ? Passes.Gui : Passes.None));

    private static bool Overrides(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters)?.DeclaringType != typeof(Component);
}
