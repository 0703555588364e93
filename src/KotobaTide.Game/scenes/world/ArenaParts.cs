/*
 * Assembles arena props out of primitive meshes, nearly all through Mesh, which hangs one shape
 * under a parent. Block and Shark hand their building steps to an ObjectTemplate as an action,
 * whereas Key and Confetti build at once under the parent they are given. The child names are a
 * contract: BlockPalette.Paint finds a block's mesh and letter by path and silently skips what it
 * doesn't find. Movement comes from the components attached here, such as LandingPuff, Spinner and
 * Confetti.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Physics;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>Builders for the props of the arena: blocks, the shark, the key and effects.</summary>
internal static class ArenaParts
{
    /// <summary>
    /// PlayerBlock and EnemyBlock are the ordinary set; BlockPalette returns them while the
    /// colour-safe option is off, so builders ask the palette instead of using these directly.
    /// </summary>
    public static readonly Material PlayerBlock = new("PlayerBlock", Color.FromHex("#FFB23F"));
    public static readonly Material EnemyBlock = new("EnemyBlock", Color.FromHex("#E8EEF7"));
    public static readonly Material Gold = new("Gold", Color.FromHex("#FFD23F"));

    /// <summary>
    /// Position, scale and angles are relative to the parent, so a scaled parent scales them too. A
    /// null euler leaves the new child's rotation untouched.
    /// </summary>
    public static GameObject Mesh(GameObject parent, string name, MeshShape shape, Material material, Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (euler is { } e)
        {
            obj.Transform.LocalEulerAngles = e;
        }

        obj.AddComponent(new MeshRenderer { Shape = shape, Material = material });
        return obj;
    }

    /// <summary>One block: its origin is its top face; "cube" is the visible block, "cube/addPos" where the next one goes.</summary>
    public static ObjectTemplate Block() => new("Cube", root =>
    {
        root.AddComponent(new Rigidbody { IsKinematic = true });
        // A cube one unit high, centred at -0.5, spans -1 to 0 and so has its top face at the
        // root's origin. The palette is read when this action runs, and the block starts in the
        // human's colours until Paint is called for another owner.
        var cube = Mesh(root, "cube", MeshShape.Cube, BlockPalette.Player, new Vector3(0, -0.5f, 0), Vector3.One);
        var canvasObj = cube.CreateChild("Canvas");
        // The cube's face lies at z = -0.5; the extra 0.02 keeps the letter in front of it instead
        // of flickering within the same plane.
        canvasObj.Transform.LocalPosition = new Vector3(0, 0, -0.52f);
        canvasObj.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldScale = 0.01f });
        // 100 canvas units at a WorldScale of 0.01 make one metre, exactly the width of the
        // block's face.
        canvasObj.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        var textObj = canvasObj.CreateChild("Text");
        textObj.AddComponent<RectTransform>().Stretch();
        textObj.AddComponent(new Text { FontSize = 72, Color = BlockPalette.PlayerLetters, Bold = true });
        var addPos = cube.CreateChild("addPos");
        // Measured from the cube's centre: -0.5 + 1.5 = 1 above the root. A block whose origin
        // goes there spans 0 to 1 and rests on this one's top face.
        addPos.Transform.LocalPosition = new Vector3(0, 1.5f, 0);

        var puff = root.CreateChild("Puff");
        // The block's underside is at -1, so the dust spreads from where it touches what lies
        // below.
        puff.Transform.LocalPosition = new Vector3(0, -1f, 0);
        puff.AddComponent(new LandingPuff());
        for (var i = 0; i < 6; i++)
        {
            // Position and scale here are only starting values; LandingPuff.Place overwrites both
            // for all the children.
            Mesh(puff, "Dust" + i, MeshShape.Sphere, Dust, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        }
    });

    private static readonly Material Dust = new("Dust", Color.FromHex("#F3EEE4"), Shading.Unlit);

    /// <summary>The attacking shark; it starts where the waiting shark is.</summary>
    public static ObjectTemplate Shark(Func<Vector3> start, SplashPool splashes, WaitingShark waiting) => new("SharkEat", root =>
    {
        // Calling start inside the action, not when Shark is called, takes the position that holds
        // when the shark is built.
        root.Transform.Position = start();
        root.AddComponent(new SharkLunge { Splashes = splashes, Waiting = waiting });
        // Only the jaws bite: a player on a neighbouring, higher stack must not be caught in passing.
        root.AddComponent(new Collider { IsTrigger = true, Center = new Vector3(0, 0, 1.2f), Size = new Vector3(1.1f, 1.1f, 1.1f) });
        BuildSharkBody(root);
    });

    /// <summary>
    /// The body is modelled facing +Z: eyes at 1.05, mouth at 1.45, tail at -1.8. Shark's bite
    /// trigger spans z 0.65 to 1.75 around that mouth, so move the two together.
    /// </summary>
    public static void BuildSharkBody(GameObject root)
    {
        var grey = new Material("Shark", Color.FromHex("#6F8196"));
        var belly = new Material("SharkBelly", Color.FromHex("#E9EEF2"));
        var dark = new Material("SharkEye", Color.FromHex("#111722"), Shading.Unlit);
        var mouth = new Material("SharkMouth", Color.FromHex("#C2334A"));
        Mesh(root, "Body", MeshShape.Sphere, grey, Vector3.Zero, new Vector3(1.3f, 1.1f, 3.2f));
        Mesh(root, "Belly", MeshShape.Sphere, belly, new Vector3(0, -0.22f, 0.1f), new Vector3(1.05f, 0.7f, 2.7f));
        Mesh(root, "Fin", MeshShape.Cone, grey, new Vector3(0, 0.8f, -0.2f), new Vector3(0.25f, 0.9f, 0.8f), new Vector3(-15, 0, 0));
        Mesh(root, "Tail", MeshShape.Cone, grey, new Vector3(0, 0.2f, -1.8f), new Vector3(0.25f, 1.2f, 0.8f), new Vector3(-60, 0, 0));
        Mesh(root, "EyeL", MeshShape.Sphere, dark, new Vector3(-0.42f, 0.2f, 1.05f), new Vector3(0.16f, 0.16f, 0.16f));
        Mesh(root, "EyeR", MeshShape.Sphere, dark, new Vector3(0.42f, 0.2f, 1.05f), new Vector3(0.16f, 0.16f, 0.16f));
        Mesh(root, "Mouth", MeshShape.Cube, mouth, new Vector3(0, -0.2f, 1.45f), new Vector3(0.6f, 0.18f, 0.2f));
    }

    public static GameObject Key(GameObject parent)
    {
        var key = parent.CreateChild("KeyObj");
        key.AddComponent(new Collider { IsTrigger = true, Size = new Vector3(1.4f, 1.4f, 1.4f) });
        key.AddComponent(new Spinner { DegreesPerSecond = 120 });
        // The quarter turn about X swings the ring's thin axis, 0.12, from vertical to Z, so it
        // stands upright above the shaft.
        Mesh(key, "Ring", MeshShape.Cylinder, Gold, new Vector3(0, 0.35f, 0), new Vector3(0.55f, 0.12f, 0.55f), new Vector3(90, 0, 0));
        Mesh(key, "Shaft", MeshShape.Cube, Gold, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.8f, 0.14f));
        Mesh(key, "Tooth", MeshShape.Cube, Gold, new Vector3(0.14f, -0.5f, 0), new Vector3(0.22f, 0.12f, 0.12f));
        return key;
    }

    /// <summary>A burst of coloured bits, shown by the game and hidden again by itself.</summary>
    public static GameObject Confetti(GameObject parent, string name, Vector3 position, int pieces, float spread, float life = 3f)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = position;
        obj.AddComponent(new Confetti { Life = life, Spread = spread });
        string[] colours = ["#FF5A5A", "#FFD23F", "#3DDC97", "#4DA3FF", "#C77DFF", "#FF9F1C"];
        for (var i = 0; i < pieces; i++)
        {
            // Colours repeat after six bits: bit 6 takes the first one again.
            var m = new Material("Confetti", Color.FromHex(colours[i % colours.Length]), Shading.Unlit);
            Mesh(obj, "Bit" + i, MeshShape.Cube, m, Vector3.Zero, new Vector3(0.18f, 0.18f, 0.05f));
        }

        // Hidden only after the bits exist, because Confetti.OnEnable gathers the children on each
        // showing; activating the object later starts the burst.
        obj.SetActive(false);
        return obj;
    }
}
