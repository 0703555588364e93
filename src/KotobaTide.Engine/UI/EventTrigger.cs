using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

/// <summary>What a pointer event handler learns about the pointer.</summary>
public sealed record PointerEventData(int PointerId, Vector2 Position, Vector2 PressPosition);

/// <summary>Pointer events of an interface element, for elements that are not buttons.</summary>
public sealed class EventTrigger : Component
{
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? Drag;

    internal void RaiseDown(PointerEventData data) => PointerDown?.Invoke(data);

    internal void RaiseUp(PointerEventData data) => PointerUp?.Invoke(data);

    internal void RaiseDrag(PointerEventData data) => Drag?.Invoke(data);
}
