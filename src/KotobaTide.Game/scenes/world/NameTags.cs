using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// The players' name tags, kept readable and apart: each is drawn at the same height on screen wherever
/// the camera is, shrunk (down to a smallest size) where neighbours would touch, and where they still
/// would, raised above the tag below it, so that no two names run together; a raised tag hangs on a thin
/// stem down to its player.
/// </summary>
internal sealed class NameTags : Component
{
    /// <summary>Height of the tag's text on screen, in pixels of a 1280×720 window.</summary>
    public const float Pixels = 26f;

    /// <summary>The smallest the tags' text is drawn before tags are raised instead.</summary>
    public const float MinPixels = 18f;

    /// <summary>Pixels kept clear between two tags.</summary>
    public const float Gap = 6f;

    /// <summary>Height of a tag's box over the height of its text.</summary>
    public const float LineHeight = 1.3f;

    private readonly Vector2[] _anchor = new Vector2[5];
    private readonly float[] _perUnit = new float[5];
    private readonly float[] _ems = new float[5];
    private readonly float[] _lift = new float[5];
    private readonly bool[] _shown = new bool[5];
    private readonly int[] _byHeight = new int[5];
    private readonly RectTransform?[] _stems = new RectTransform?[5];
    private readonly Canvas?[] _canvases = new Canvas?[5];

    /// <summary>Width of a raised tag's stem, in pixels of a 1280×720 window.</summary>
    public const float StemPixels = 3f;

    public required Camera Camera { get; init; }
    public CameraFraming? Framing { get; init; }

    /// <summary>The tags ("NameCanvas" over each player), by slot.</summary>
    public required Transform[] Tags { get; init; }

    public required Text[] Labels { get; init; }

    /// <summary>Where a tag sits over its player's feet when nothing raises it, in metres.</summary>
    public float Height { get; init; } = 2.2f;

    /// <summary>World height of a tag's text at scale 1.</summary>
    public required float TextHeight { get; init; }

    /// <summary>Width of a text in ems as the tags draw it: kana and kanji a full em, narrow letters about half.</summary>
    public static float Ems(string text)
    {
        var ems = 0f;
        foreach (var c in text)
        {
            ems += c < 0x2E80 && !(c >= 0xFF01 && c <= 0xFF60) ? 0.6f : 1f;
        }

        return ems;
    }

    private bool Below(int a, int b)
    {
        var dy = _anchor[a].Y - _anchor[b].Y;
        return dy < -0.5f || (dy <= 0.5f && a == 2);
    }

    public override void Start()
    {
        for (var s = 0; s < Tags.Length && s < _stems.Length; s++)
        {
            var stem = Tags[s].GameObject.CreateChild("Stem");
            var rect = stem.AddComponent<RectTransform>();
            rect.Pivot = new Vector2(0.5f, 1f);
            stem.AddComponent(new Image { Color = Labels[s].Color.WithAlpha(0.85f), Sprite = new Sprite("Stem", SpriteShape.RoundedRect, 0.5f), RaycastTarget = false });
            stem.SetActive(false);
            _stems[s] = rect;
            _canvases[s] = Tags[s].GameObject.GetComponent<Canvas>();
        }
    }

    public override void Update()
    {
        var screen = Engine.Screen;
        var cam = Camera.Transform;
        var scale = MathF.Sqrt(screen.Width / 1280f * (screen.Height / 720f));
        var tanV = MathF.Tan(Camera.FieldOfViewFor(screen.Width / (float)Math.Max(1, screen.Height)) * MathUtil.Deg2Rad / 2f);
        var count = 0;
        for (var s = 0; s < Tags.Length; s++)
        {
            var tag = Tags[s];
            var holder = tag.Parent!;
            var at = holder.Position + new Vector3(0, Height, 0);
            var depth = Vector3.Dot(at - cam.Position, cam.Forward);
            _shown[s] = tag.GameObject.ActiveInHierarchy && Labels[s].Enabled && Labels[s].Value.Length > 0 && depth > 0.1f;
            _lift[s] = 0f;
            if (!_shown[s])
            {
                continue;
            }

            var p = Camera.WorldToScreenPoint(at, screen.Width, screen.Height);
            _anchor[s] = new Vector2(p.X, p.Y);
            _perUnit[s] = screen.Height / (2f * depth * tanV);
            _ems[s] = Ems(Labels[s].Value);
            _byHeight[count++] = s;
        }

        // One size for every tag: as large as the nominal size while neighbours at one height stay apart.
        var px = Pixels * scale;
        for (var i = 0; i < count; i++)
        {
            for (var j = i + 1; j < count; j++)
            {
                int a = _byHeight[i], b = _byHeight[j];
                var dy = MathF.Abs(_anchor[a].Y - _anchor[b].Y);
                if (dy >= px * LineHeight + Gap)
                {
                    continue;
                }

                var dx = MathF.Abs(_anchor[a].X - _anchor[b].X);
                px = MathF.Min(px, (dx - Gap) / ((_ems[a] + _ems[b]) / 2f));
            }
        }

        px = MathF.Max(px, MinPixels * scale);

        // Where they would still touch, the higher tag goes above the one under it; at one height the
        // human's stays nearest its head.
        for (var i = 1; i < count; i++)
        {
            var k = _byHeight[i];
            var j = i - 1;
            while (j >= 0 && Below(k, _byHeight[j]))
            {
                _byHeight[j + 1] = _byHeight[j];
                j--;
            }

            _byHeight[j + 1] = k;
        }

        var box = px * LineHeight;
        for (var i = 0; i < count; i++)
        {
            var s = _byHeight[i];
            for (var pass = 0; pass < count; pass++)
            {
                var moved = false;
                for (var j = 0; j < i; j++)
                {
                    var o = _byHeight[j];
                    var apart = (_ems[s] + _ems[o]) / 2f * px + Gap;
                    var y = _anchor[s].Y + _lift[s];
                    var oy = _anchor[o].Y + _lift[o];
                    if (MathF.Abs(_anchor[s].X - _anchor[o].X) < apart && MathF.Abs(y - oy) < box + Gap)
                    {
                        _lift[s] = oy + box + Gap - _anchor[s].Y;
                        moved = true;
                    }
                }

                if (!moved)
                {
                    break;
                }
            }
        }

        // A player the camera leaves out (everyone did not fit) keeps its tag out of the interface's way.
        var free = Framing?.FreeView() ?? new PixelRect(0, 0, screen.Width, screen.Height);
        for (var s = 0; s < Tags.Length; s++)
        {
            var lift = _shown[s] ? _lift[s] / _perUnit[s] : 0f;
            if (_canvases[s] is { } canvas)
            {
                var y = _anchor[s].Y + _lift[s];
                var inView = !_shown[s] || y >= free.Y && y <= free.YMax;
                if (canvas.Enabled != inView)
                {
                    canvas.Enabled = inView;
                }
            }

            if (_shown[s])
            {
                var size = Math.Clamp(px / (TextHeight * _perUnit[s]), 0.2f, 12f);
                Tags[s].LocalScale = new Vector3(size, size, size);
            }

            Tags[s].LocalPosition = new Vector3(0, Height + lift, 0);
            if (_stems[s] is { } stem)
            {
                // In the tag's own units a pixel is 1 / (px / font size); the stem runs from under the text down to the
                // top of the place the tag would have, so it does not cross the tag of a neighbour in that row.
                var units = Labels[s].FontSize / px;
                var length = (_lift[s] - box) * units;
                var shown = _shown[s] && length > 2f;
                if (stem.GameObject.ActiveSelf != shown)
                {
                    stem.GameObject.SetActive(shown);
                }

                if (shown)
                {
                    stem.AnchoredPosition = new Vector2(0, -box / 2f * units);
                    stem.SizeDelta = new Vector2(StemPixels * scale * units, length);
                }
            }
            if (Framing is not null && s < Framing.TagLift.Length)
            {
                Framing.TagLift[s] = lift;
            }
        }
    }
}
