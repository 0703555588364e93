namespace KotobaTide.Engine.Core;

/// <summary>
/// A recipe for a scene object and its children, built in code. Every instantiation builds a
/// fresh deep copy with its own components; the copy is named after the template with "(Clone)".
/// </summary>
public sealed class ObjectTemplate(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a new, detached copy named <c>Name + "(Clone)"</c>.</summary>
    public GameObject Build()
    {
        var obj = new GameObject(Name + "(Clone)");
        build(obj);
        return obj;
    }
}
