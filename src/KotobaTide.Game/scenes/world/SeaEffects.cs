using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using KotobaTide.Game.Arena;
using static KotobaTide.Game.Scenes.ArenaParts;

namespace KotobaTide.Game.Scenes;

/// <summary>A few splashes made once and thrown where something breaks the sea's surface.</summary>
internal sealed class SplashPool : Component
{
    private readonly List<GameObject> _splashes = [];
    private int _next;

    public required Transform Sea { get; init; }

    public static SplashPool Build(GameObject parent, Transform sea, int count = 6)
    {
        var pool = parent.AddComponent(new SplashPool { Sea = sea });
        var foam = new Material("Foam", Color.FromHex("#F4FBFF"), Shading.Unlit);
        var spray = new Material("Spray", Color.FromHex("#9FE3F5"), Shading.Unlit);
        for (var i = 0; i < count; i++)
        {
            var splash = parent.CreateChild("Splash" + i);
            splash.AddComponent(new Confetti { Life = 1.1f, Spread = 1.4f });
            for (var b = 0; b < 14; b++)
            {
                var size = 0.12f + 0.05f * (b % 3);
                Mesh(splash, "Drop" + b, MeshShape.Sphere, b % 2 == 0 ? foam : spray, Vector3.Zero, new Vector3(size, size, size));
            }

            splash.SetActive(false);
            pool._splashes.Add(splash);
        }

        return pool;
    }

    /// <summary>Throws a splash up from the sea's surface under <paramref name="at"/>.</summary>
    public void Play(Vector3 at)
    {
        var splash = _splashes[_next];
        _next = (_next + 1) % _splashes.Count;
        splash.SetActive(false);
        splash.Transform.Position = new Vector3(at.X, Sea.Position.Y + 0.05f, at.Z);
        splash.SetActive(true);
    }
}

/// <summary>
/// The shark waiting for its next catch: it circles under the surface near the marker the match
/// moves, with only its fin cutting the water, and dives out of sight while an attack is under way.
/// </summary>
internal sealed class WaitingShark : Component
{
    /// <summary>How far below the surface the body swims: the fin's tip just shows.</summary>
    public const float Depth = 0.85f;

    private float _angle;
    private float _hiddenFor;

    public required Transform Marker { get; init; }
    public required Transform Sea { get; init; }
    public float Radius { get; init; } = 2.2f;
    public float DegreesPerSecond { get; init; } = 40f;

    /// <summary>Where an attacking shark starts: here, under the water.</summary>
    public Vector3 AttackStart => Transform.Position - new Vector3(0, 0.6f, 0);

    public void HideFor(float seconds) => _hiddenFor = MathF.Max(_hiddenFor, seconds);

    public override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        _hiddenFor = MathF.Max(0f, _hiddenFor - dt);
        _angle = (_angle + DegreesPerSecond * MathUtil.Deg2Rad * dt) % (2f * MathF.PI);
        var centre = Marker.Position;
        var surface = Sea.Position.Y;
        var y = MathF.Min(centre.Y, surface) - Depth - (_hiddenFor > 0f ? 4f : 0f);
        Transform.Position = new Vector3(centre.X + MathF.Cos(_angle) * Radius, y, centre.Z + MathF.Sin(_angle) * Radius);
        // Facing along the circle (anticlockwise seen from above).
        var heading = new Vector3(-MathF.Sin(_angle), 0f, MathF.Cos(_angle));
        Transform.Rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
    }
}

/// <summary>The attacking shark throws a splash each time it breaks the surface, on the way up and down.</summary>
internal sealed class SharkLunge : Component
{
    private bool _below;
    private bool _started;

    public required SplashPool Splashes { get; init; }
    public WaitingShark? Waiting { get; init; }

    public override void Start()
    {
        _below = Transform.Position.Y < Splashes.Sea.Position.Y;
        _started = true;
        Waiting?.HideFor(5f);
    }

    public override void Update()
    {
        if (!_started)
        {
            return;
        }

        var below = Transform.Position.Y < Splashes.Sea.Position.Y;
        if (below != _below)
        {
            Splashes.Play(Transform.Position);
            _below = below;
        }
    }
}

/// <summary>A splash where a player falls into the sea.</summary>
internal sealed class FallSplash : Component
{
    private bool _watered;

    public required PlayerCtrl Player { get; init; }
    public required SplashPool Splashes { get; init; }

    public override void Update()
    {
        if (Player.watered && !_watered)
        {
            Splashes.Play(Transform.Position);
        }

        _watered = Player.watered;
    }
}
