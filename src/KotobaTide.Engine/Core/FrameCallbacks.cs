using System.Collections.Concurrent;
using System.Reflection;

namespace KotobaTide.Engine.Core;

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class FrameCallbacks
{
    private static readonly ConcurrentDictionary<Type, Kind> Known = new();
    private static int _kinds;

    /// <summary>What the engine knows of a component type: its passes and a small number of its own, for tables indexed by type.</summary>
    public readonly record struct Kind(Passes Passes, int Id);

    [Flags]
    public enum Passes
    {
        None = 0,
        Update = 1,
        Gui = 2,
    }

    public static Kind KindOf(Type type) => Known.GetOrAdd(type, static t => new Kind(
        (Overrides(t, nameof(Component.Update), Type.EmptyTypes) ? Passes.Update : Passes.None)
        | (Overrides(t, nameof(Component.OnGUI), [typeof(UI.ImmediateGui)]) ? Passes.Gui : Passes.None),
        Interlocked.Increment(ref _kinds)));

    private static bool Overrides(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters)?.DeclaringType != typeof(Component);
}
