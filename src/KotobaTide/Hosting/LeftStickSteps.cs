using System.Numerics;
using KotobaTide.Engine.Input;

namespace KotobaTide.Hosting;

/// <summary>
/// Turns the left stick into direction presses as the d-pad gives them: one when it leans past the
/// threshold, then repeats while it stays leaning, as a held arrow key repeats.
/// </summary>
internal sealed class LeftStickSteps
{
    public const float DeadZone = 0.25f;
    private const float Threshold = 0.6f;
    private const double FirstRepeat = 0.4;
    private const double Repeat = 0.15;

    private PadButton? _held;
    private double _nextAt;

    public PadButton? Step(Vector2 stick, double now)
    {
        PadButton? direction = stick.Length() < Threshold ? null
            : MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? (stick.X > 0 ? PadButton.Right : PadButton.Left)
            : stick.Y > 0 ? PadButton.Up : PadButton.Down;
        if (direction != _held)
        {
            _held = direction;
            _nextAt = now + FirstRepeat;
            return direction;
        }

        if (direction is not null && now >= _nextAt)
        {
            _nextAt = now + Repeat;
            return direction;
        }

        return null;
    }
}
