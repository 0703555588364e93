using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Scenes;

/// <summary>Which edge of the free view a piece of the interface takes away while it is shown.</summary>
internal enum ScreenEdge
{
    Top,
    Bottom,
    Left,
    Right,
}

/// <summary>
/// A piece of the match screen that covers the arena while it is shown; <paramref name="Reach"/> pixels
/// beyond its rectangle stay clear too (the refusal message over the answer bar).
/// </summary>
internal readonly record struct FramingBlocker(RectTransform Rect, CanvasGroup? Group, ScreenEdge Edge, float Reach = 0f);

/// <summary>
/// The lens on the camera object that the match moves (it follows the human, comes closer every
/// round, stays behind when the human sinks). The lens keeps those moves and only steps back, up or
/// sideways from them as far as it must for every player still in the game, the sea line under
/// them and a swimmer about to be taken to stay in the part of the window the interface leaves free.
/// It never steps back so far that players, their tags and the letters on the blocks become too small
/// to read: when everyone does not fit at that size, it frames what matters, in this order: the human,
/// the lowest player with the sea under them, the leader, then whoever else still fits.
/// </summary>
internal sealed class CameraFraming : Component
{
    /// <summary>Height above a player's feet that must stay in view: the head and the name tag.</summary>
    public const float HeadRoom = 2.7f;

    /// <summary>
    /// The smallest a metre of the arena is drawn, in pixels of a 1280×720 window (scaled with the window
    /// as the interface is): a block and its letter, a player and its tag stay readable at this size.
    /// </summary>
    public const float MinPixelsPerMetre = 22f;

    private const int MaxPoints = 16;
    private const int KeyOwner = -1;
    private readonly Vector3[] _points = new Vector3[MaxPoints];
    private readonly int[] _owners = new int[MaxPoints];
    /// <summary>Owner of a sea-line point: the slot plus this.</summary>
    private const int SeaOwner = 10;
    private readonly int[] _order = new int[11];
    private int _pointCount;
    private int _orderCount;
    private Vector3 _offset;
    private bool _settled;

    public required GameManager Game { get; init; }
    public required Camera Lens { get; init; }
    public List<FramingBlocker> Blockers { get; } = [];

    /// <summary>The collectible key: framed too once a player climbs near it, so its pick-up is seen.</summary>
    public GameObject? Key { get; set; }

    /// <summary>How far above the highest player the key may hang and still be framed.</summary>
    public float KeyReach { get; set; } = 5f;

    /// <summary>Pixels kept clear between what is framed and the edge of the free view.</summary>
    public float MarginPixels { get; set; } = 28f;

    /// <summary>Room kept at the bottom for the ad banner, in pixels of a 720-pixel-high window.</summary>
    public float BannerReserve { get; set; } = 70f;

    /// <summary>How quickly the lens follows its target offset, per second.</summary>
    public float Follow { get; set; } = 5f;

    /// <summary>Extra height above a player's head room that a raised name tag needs, in metres, by slot.</summary>
    public float[] TagLift { get; } = new float[5];

    /// <summary>Pixels per metre of the arena that the lens keeps at least, in a window of this size.</summary>
    public static float MinPixelsPerMetreFor(int width, int height) =>
        MinPixelsPerMetre * MathF.Sqrt(width / 1280f * (height / 720f));

    /// <summary>The part of the window not covered by the interface now, in pixels from the bottom left.</summary>
    public PixelRect FreeView()
    {
        var screen = Engine.Screen;
        float left = 0, bottom = BannerReserve * screen.Height / 720f, right = screen.Width, top = screen.Height;
        foreach (var b in Blockers)
        {
            if (!Covers(b))
            {
                continue;
            }

            var r = b.Rect.ScreenRect;
            switch (b.Edge)
            {
                case ScreenEdge.Top:
                    top = MathF.Min(top, r.Y - b.Reach);
                    break;
                case ScreenEdge.Bottom:
                    bottom = MathF.Max(bottom, r.YMax + b.Reach);
                    break;
                case ScreenEdge.Left:
                    left = MathF.Max(left, r.XMax + b.Reach);
                    break;
                case ScreenEdge.Right:
                    right = MathF.Min(right, r.X);
                    break;
            }
        }

        return new PixelRect(left, bottom, MathF.Max(1f, right - left), MathF.Max(1f, top - bottom));
    }

    public override void Update()
    {
        var target = Gather() ? Solve() : Vector3.Zero;
        var k = _settled ? 1f - MathF.Exp(-Follow * Engine.Time.DeltaTime) : 1f;
        _offset = Vector3.Lerp(_offset, target, k);
        _settled = true;
        Transform.LocalPosition = _offset;
    }

    private static bool Covers(FramingBlocker b) =>
        b.Rect.GameObject.ActiveInHierarchy && (b.Group is null || b.Group.Alpha > 0.5f);

    /// <summary>Collects the points to keep in view; false when the scene frames itself (the title).</summary>
    private bool Gather()
    {
        _pointCount = 0;
        var game = Game;
        if (!game.isGaming)
        {
            return false;
        }

        var sea = game.waterTfm.Position.Y;
        var highest = float.MinValue;
        int lowestSlot = -1, highestSlot = -1;
        // The winner alone matters once the match is won; in the bonus stage the sea only once it rises.
        var seaMatters = !game.isWin && (!GameManager.isBonusMode || game.isBonusGameEnd);
        for (var slot = 0; slot < 5; slot++)
        {
            var holder = game.playerWrap[slot];
            if (game.isDeath[slot] || !holder.ActiveInHierarchy)
            {
                continue;
            }

            var feet = holder.Transform.Position;
            if (highestSlot < 0 || feet.Y > highest)
            {
                highest = feet.Y;
                highestSlot = slot;
            }

            if (lowestSlot < 0 || feet.Y < game.playerWrap[lowestSlot].Transform.Position.Y)
            {
                lowestSlot = slot;
            }

            Add(feet, slot);
            Add(feet + new Vector3(0, HeadRoom + TagLift[slot], 0), slot);
            if (seaMatters && feet.Y > sea)
            {
                Add(new Vector3(feet.X, sea, feet.Z), SeaOwner + slot);
            }
        }

        if (Key is { ActiveInHierarchy: true } key && key.Transform.Position.Y - highest < KeyReach)
        {
            Add(key.Transform.Position, KeyOwner);
        }

        // What matters most first: while the human answers and the words stack, the human, then the lowest
        // (the sea's next catch) with the sea under them; once every stack has landed and the sea comes, the
        // sea and the lowest first. Then the leader and the rest.
        _orderCount = 0;
        var human = game.isDeath[2] || !game.playerWrap[2].ActiveInHierarchy ? -2 : 2;
        if (game.isAllLand || game.isThereEatPlayer)
        {
            Order(SeaOwner + lowestSlot);
            Order(lowestSlot);
            Order(human);
        }
        else
        {
            Order(human);
            Order(lowestSlot);
            Order(SeaOwner + lowestSlot);
        }

        Order(highestSlot);
        for (var slot = 0; slot < 5; slot++)
        {
            Order(slot);
        }

        for (var slot = 0; slot < 5; slot++)
        {
            Order(SeaOwner + slot);
        }

        Order(KeyOwner);
        return _pointCount > 0;
    }

    private void Add(Vector3 p, int owner)
    {
        if (_pointCount < MaxPoints)
        {
            _owners[_pointCount] = owner;
            _points[_pointCount++] = p;
        }
    }

    private void Order(int owner)
    {
        if (owner is -2 or -1 + SeaOwner)
        {
            return;
        }

        for (var i = 0; i < _orderCount; i++)
        {
            if (_order[i] == owner)
            {
                return;
            }
        }

        for (var i = 0; i < _pointCount; i++)
        {
            if (_owners[i] == owner)
            {
                _order[_orderCount++] = owner;
                return;
            }
        }
    }

    /// <summary>The lens offset (right, up, back in the camera object's axes) that frames every point.</summary>
    private Vector3 Solve()
    {
        var screen = Engine.Screen;
        var free = FreeView();
        var w = (float)screen.Width;
        var h = (float)screen.Height;
        var aspect = w / h;
        var tanV = MathF.Tan(Lens.FieldOfViewFor(aspect) * MathUtil.Deg2Rad / 2f);
        var tanH = tanV * aspect;

        // The free view in the camera's normalised coordinates (-1..1), less the margin; it always keeps the centre.
        var x0 = MathF.Min((free.X + MarginPixels) / w * 2f - 1f, -0.05f);
        var x1 = MathF.Max((free.XMax - MarginPixels) / w * 2f - 1f, 0.05f);
        var y0 = MathF.Min((free.Y + MarginPixels) / h * 2f - 1f, -0.05f);
        var y1 = MathF.Max((free.YMax - MarginPixels) / h * 2f - 1f, 0.05f);

        var rig = Transform.Parent ?? Transform;
        var origin = rig.Position;
        var right = rig.Right;
        var up = rig.Up;
        var forward = rig.Forward;

        // The farthest a framed point may be and still be drawn at the readable size.
        var farthest = h / (2f * tanV * MinPixelsPerMetreFor(screen.Width, screen.Height));
        var deepest = float.MinValue;
        for (var i = 0; i < _pointCount; i++)
        {
            if (_owners[i] != KeyOwner)
            {
                var z = Vector3.Dot(_points[i] - origin, forward);
                deepest = MathF.Max(deepest, z);
            }
        }

        var maxBack = deepest == float.MinValue ? float.MaxValue : MathF.Max(0f, farthest - deepest);

        var stay = PullBack(0f, 0f, origin, right, up, forward, x0, x1, y0, y1, tanH, tanV);
        if (stay <= 0f)
        {
            return Vector3.Zero;
        }

        // Centre what is framed on the free view, then step back as far as that needs.
        float dx = 0f, dy = 0f, d = stay;
        for (var pass = 0; pass < 3; pass++)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, depth = 0f;
            for (var i = 0; i < _pointCount; i++)
            {
                var rel = _points[i] - origin;
                var z = MathF.Max(Vector3.Dot(rel, forward) + d, 0.5f);
                var nx = (Vector3.Dot(rel, right) - dx) / (z * tanH);
                var ny = (Vector3.Dot(rel, up) - dy) / (z * tanV);
                minX = MathF.Min(minX, nx);
                maxX = MathF.Max(maxX, nx);
                minY = MathF.Min(minY, ny);
                maxY = MathF.Max(maxY, ny);
                depth += z;
            }

            depth /= _pointCount;
            dx += ((minX + maxX) / 2f - (x0 + x1) / 2f) * depth * tanH;
            dy += ((minY + maxY) / 2f - (y0 + y1) / 2f) * depth * tanV;

            // Never under the sea: a lens below its surface would see the sea from beneath.
            if (up.Y > 0.1f)
            {
                dy = MathF.Max(dy, (Game.waterTfm.Position.Y + LensAboveSea - origin.Y) / up.Y);
            }

            d = MathF.Max(0f, PullBack(dx, dy, origin, right, up, forward, x0, x1, y0, y1, tanH, tanV));
        }

        var result = d < stay ? new Vector3(dx, dy, -d) : new Vector3(0f, 0f, -stay);
        if (-result.Z <= maxBack)
        {
            return result;
        }

        return WhatMatters(maxBack, origin, right, up, forward, x0, x1, y0, y1, tanH, tanV);
    }

    /// <summary>
    /// At the given step back, the sideways and upward shift that keeps the most important players in
    /// view: each one in order is taken while the shifts that show it still meet those of the ones before.
    /// </summary>
    private Vector3 WhatMatters(float d, Vector3 origin, Vector3 right, Vector3 up, Vector3 forward,
        float x0, float x1, float y0, float y1, float tanH, float tanV)
    {
        float xLo = float.MinValue, xHi = float.MaxValue, yLo = float.MinValue, yHi = float.MaxValue;
        if (up.Y > 0.1f)
        {
            yLo = (Game.waterTfm.Position.Y + LensAboveSea - origin.Y) / up.Y;
        }

        var first = true;
        for (var k = 0; k < _orderCount; k++)
        {
            float gxLo = xLo, gxHi = xHi, gyLo = yLo, gyHi = yHi;
            for (var i = 0; i < _pointCount; i++)
            {
                if (_owners[i] != _order[k])
                {
                    continue;
                }

                var rel = _points[i] - origin;
                var z = MathF.Max(Vector3.Dot(rel, forward) + d, 0.5f);
                var x = Vector3.Dot(rel, right);
                var y = Vector3.Dot(rel, up);
                gxLo = MathF.Max(gxLo, x - x1 * z * tanH);
                gxHi = MathF.Min(gxHi, x - x0 * z * tanH);
                gyLo = MathF.Max(gyLo, y - y1 * z * tanV);
                gyHi = MathF.Min(gyHi, y - y0 * z * tanV);
            }

            if (gxLo <= gxHi && gyLo <= gyHi)
            {
                (xLo, xHi, yLo, yHi) = (gxLo, gxHi, gyLo, gyHi);
            }
            else if (first)
            {
                // Even the most important one does not fit whole: centre on it as well as it goes.
                (xLo, xHi) = (MathF.Min(gxLo, gxHi), MathF.Max(gxLo, gxHi));
                (yLo, yHi) = (MathF.Min(gyLo, gyHi), MathF.Max(yLo, MathF.Max(gyLo, gyHi)));
            }

            first = false;
        }

        var dx = xLo > float.MinValue && xHi < float.MaxValue ? (xLo + xHi) / 2f : 0f;
        var dy = yLo > float.MinValue && yHi < float.MaxValue ? (yLo + yHi) / 2f : yLo > float.MinValue ? MathF.Max(yLo, 0f) : 0f;
        return new Vector3(dx, dy, -d);
    }

    /// <summary>How far the lens must step back, from the given sideways and upward shift, to fit every point.</summary>
    private float PullBack(float dx, float dy, Vector3 origin, Vector3 right, Vector3 up, Vector3 forward,
        float x0, float x1, float y0, float y1, float tanH, float tanV)
    {
        var need = float.MinValue;
        for (var i = 0; i < _pointCount; i++)
        {
            var rel = _points[i] - origin;
            var z = Vector3.Dot(rel, forward);
            var x = Vector3.Dot(rel, right) - dx;
            var y = Vector3.Dot(rel, up) - dy;
            need = MathF.Max(need, (x >= 0 ? x / (x1 * tanH) : x / (x0 * tanH)) - z);
            need = MathF.Max(need, (y >= 0 ? y / (y1 * tanV) : y / (y0 * tanV)) - z);
            need = MathF.Max(need, CameraViewNear - z);
        }

        return need;
    }

    private const float CameraViewNear = 1.0f;

    /// <summary>The lowest the lens goes above the sea surface.</summary>
    private const float LensAboveSea = 1.5f;
}
