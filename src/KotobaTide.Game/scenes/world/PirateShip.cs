/*
 * Builds the pirate ship out of simple meshes under the sea object and hands back what an attack
 * needs: the animator, the muzzle and templates for the ball and the blast. The motion is split
 * over nested objects: the ship root sails and bobs, the look below it rocks, and the cannon on
 * the look kicks. One timed state, "PiratesAtk", drives all three as a function of its own time.
 * SkillManager starts that state by name, waits 1.2 seconds and then reads the muzzle for each
 * shot, so the timings here and there must be changed together.
 */
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.Tweening;
using static KotobaTide.Game.Scenes.MeshParts;

namespace KotobaTide.Game.Scenes;

/// <summary>What the pirate attack needs from the scene: the ship's animator, its muzzle, the ball and the blast.</summary>
internal sealed record PirateShipParts(Animator Ship, Transform Muzzle, ObjectTemplate Ball, ObjectTemplate Blast);

/// <summary>
/// The pirate ship: it rides on the sea behind the lanes, sails in from the left when called,
/// holds still while its cannon fires and sails off again.
/// </summary>
internal static class PirateShip
{
    /// <summary>Where the ship holds while it fires, on the sea's own axes.</summary>
    public static readonly Vector3 FiringPlace = new(-11.5f, 0.15f, 9f);

    private const float OffStageX = -36f;
    /// <summary>
    /// Sum of the three legs in the track below: 1.1 s in, 2.0 s holding, 1.3 s out. A different
    /// length without matching legs would end the state with the ship short of its off-stage place.
    /// </summary>
    private const float StateLength = 4.4f;

    private static readonly Material Hull = Lit("ship hull", "#7A4A2A");
    private static readonly Material HullDark = Lit("ship keel", "#4E2E1A");
    private static readonly Material Trim = Lit("ship trim", "#E8B04A");
    private static readonly Material Mast = Lit("ship mast", "#5C3B22");
    /// <summary>
    /// Also colours the flag and the skull's eyes, so a new sail colour changes those too.
    /// </summary>
    private static readonly Material Sail = Lit("ship sail", "#23232B");
    private static readonly Material Bone = Lit("ship skull", "#F4F1E8");
    private static readonly Material Iron = Lit("cannon", "#3A3F47");
    private static readonly Material Window = new("ship window", Color.FromHex("#FFD86B"), Shading.Unlit);

    /// <summary>
    /// The animator is added last because its state reads the cannon's resting place, which must be
    /// set by then.
    /// </summary>
    public static PirateShipParts Build(GameObject sea)
    {
        var ship = sea.CreateChild("PiratesShip");
        ship.Transform.LocalPosition = FiringPlace with { X = OffStageX };
        // A separate object under the root, so the visible ship can be hidden while the object
        // that carries the animator stays active.
        var look = Pivot(ship, "Look", Vector3.Zero);

        Add(look, "Hull", MeshShape.Cube, Hull, new Vector3(0, 0.45f, 0), new Vector3(4.2f, 1.1f, 1.6f));
        Add(look, "Keel", MeshShape.Cube, HullDark, new Vector3(0, -0.05f, 0), new Vector3(3.8f, 0.3f, 1.3f));
        Add(look, "Bow", MeshShape.Cube, Hull, new Vector3(2.3f, 0.55f, 0), new Vector3(1.1f, 0.9f, 1.1f), new Vector3(0, 45, 0));
        Add(look, "Rail", MeshShape.Cube, Trim, new Vector3(0, 1.05f, -0.82f), new Vector3(4.3f, 0.12f, 0.06f));
        Add(look, "Cabin", MeshShape.Cube, Hull, new Vector3(-1.5f, 1.35f, 0), new Vector3(1.2f, 0.9f, 1.4f));
        Add(look, "CabinWindow", MeshShape.Cube, Window, new Vector3(-1.5f, 1.4f, -0.71f), new Vector3(0.5f, 0.3f, 0.02f));
        Pole(look, "Mast", Mast, new Vector3(0.2f, 1f, 0), new Vector3(0.2f, 4.6f, 0), 0.18f);
        Add(look, "Sail", MeshShape.Cube, Sail, new Vector3(0.2f, 2.9f, -0.12f), new Vector3(2.3f, 2.0f, 0.06f));
        Add(look, "Skull", MeshShape.Sphere, Bone, new Vector3(0.2f, 3.05f, -0.17f), new Vector3(0.7f, 0.62f, 0.05f));
        Add(look, "Jaw", MeshShape.Cube, Bone, new Vector3(0.2f, 2.68f, -0.17f), new Vector3(0.4f, 0.2f, 0.05f));
        Add(look, "EyeL", MeshShape.Sphere, Sail, new Vector3(0.06f, 3.08f, -0.2f), new Vector3(0.16f, 0.18f, 0.03f));
        Add(look, "EyeR", MeshShape.Sphere, Sail, new Vector3(0.34f, 3.08f, -0.2f), new Vector3(0.16f, 0.18f, 0.03f));
        Add(look, "BoneA", MeshShape.Cube, Bone, new Vector3(0.2f, 2.4f, -0.17f), new Vector3(0.9f, 0.1f, 0.04f), new Vector3(0, 0, 28));
        Add(look, "BoneB", MeshShape.Cube, Bone, new Vector3(0.2f, 2.4f, -0.17f), new Vector3(0.9f, 0.1f, 0.04f), new Vector3(0, 0, -28));
        Add(look, "Flag", MeshShape.Cube, Sail, new Vector3(0.55f, 4.45f, 0), new Vector3(0.6f, 0.35f, 0.04f));

        // The cannon on the bow points up towards the lanes; balls leave from its muzzle.
        var cannon = Pivot(look, "Cannon", new Vector3(1.7f, 1.2f, -0.3f));
        // Turns the barrel's own up axis 55 degrees towards +X, the bow side.
        cannon.Transform.LocalEulerAngles = new Vector3(0, 0, -55);
        // The opposite 55 degrees cancel the cannon's tilt and keep the carriage level with the
        // hull.
        Add(cannon, "Carriage", MeshShape.Cube, HullDark, new Vector3(0, -0.1f, 0), new Vector3(0.5f, 0.3f, 0.5f), new Vector3(0, 0, 55));
        Add(cannon, "Barrel", MeshShape.Cylinder, Iron, new Vector3(0, 0.45f, 0), new Vector3(0.32f, 1.1f, 0.32f));
        Add(cannon, "MuzzleRing", MeshShape.Cylinder, Iron, new Vector3(0, 1.0f, 0), new Vector3(0.42f, 0.12f, 0.42f));
        // Hangs under the cannon, so its world position follows the sailing, rocking and kick at
        // the moment a shot reads it.
        var muzzle = Pivot(cannon, "CannonStartPos", new Vector3(0, 1.15f, 0));
        look.SetActive(false);

        var animator = ship.AddComponent(new Animator { Controller = States(ship.Transform, look, cannon.Transform) });
        return new PirateShipParts(animator, muzzle.Transform, Ball(), Blast());
    }

    private static AnimatorController States(Transform ship, GameObject look, Transform cannon)
    {
        var c = new AnimatorController();
        // Taken once, so each frame's kick is measured from the same place and cannot add up into
        // a drift.
        var cannonRest = cannon.LocalPosition;
        c.State("PiratesAtk", StateLength)
            .At(0f, () => look.SetActive(true))
            .Track(0f, StateLength, k =>
            {
                var t = k * StateLength;
                // Slows into the firing place and speeds up out of it. Halfway in, at t = 0.55,
                // the ease gives 0.75 and x = -36 + 24.5 * 0.75 = -17.625. The hold from 1.1 to
                // 3.1 covers the first shot at 1.2 and, with four targets, the last one at 1.5,
                // which lands at 2.0.
                var x = t < 1.1f ? Lerp(OffStageX, FiringPlace.X, Easing.Evaluate(Ease.OutQuad, t / 1.1f))
                    : t < 3.1f ? FiringPlace.X
                    : Lerp(FiringPlace.X, OffStageX, Easing.Evaluate(Ease.InQuad, (t - 3.1f) / 1.3f));
                ship.LocalPosition = new Vector3(x, FiringPlace.Y + 0.12f * MathF.Sin(t * 3.1f), FiringPlace.Z);
                look.Transform.LocalEulerAngles = new Vector3(4f * MathF.Sin(t * 2.3f), 0f, 3f * MathF.Sin(t * 1.7f));

                // A short kick back on each shot while the ship fires.
                var firing = t - 1.2f;
                // Each 0.1 s, the gap between shots, is one half sine wave: 0 at its ends and 0.15
                // at its middle. The 0.5 s window has room for five such beats.
                var kick = firing is > 0f and < 0.5f ? 0.15f * MathF.Sin(firing % 0.1f / 0.1f * MathF.PI) : 0f;
                // Moves along the look's X axis, towards the stern, and not along the tilted
                // barrel.
                cannon.LocalPosition = cannonRest - new Vector3(kick, 0f, 0f);
            })
            .At(StateLength, () => look.SetActive(false));
        return c;
    }

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;

    /// <summary>A cannon ball; its shape rides an arc above the straight flight of the ball itself.</summary>
    private static ObjectTemplate Ball() => new("CannonBall", root =>
    {
        var shot = Add(root, "Shot", MeshShape.Sphere, Iron, Vector3.Zero, new Vector3(0.55f, 0.55f, 0.55f));
        Add(shot, "Shine", MeshShape.Sphere, Lit("cannon shine", "#8A93A0"), new Vector3(-0.22f, 0.22f, -0.25f), new Vector3(0.3f, 0.3f, 0.3f));
        // Duration equals the ball's 0.5 s flight in SkillManager, so the lift is back at 0 on
        // impact; it peaks at 2.6 after 0.25 s.
        root.AddComponent(new BallArc { Shape = shot.Transform, Height = 2.6f, Duration = 0.5f });
    });

    /// <summary>A blast: a flash, a fireball and puffs of smoke that swell and fade away.</summary>
    private static ObjectTemplate Blast() => new("CannonEffect", root =>
    {
        var flash = Add(root, "Flash", MeshShape.Sphere, new Material("blast flash", Color.FromHex("#FFF3A0"), Shading.Unlit), Vector3.Zero, Vector3.Zero);
        var fire = Add(root, "Fire", MeshShape.Sphere, Lit("blast fire", "#FF7A1F"), Vector3.Zero, Vector3.Zero);
        // BlastEffect spaces the puffs evenly, 72 degrees apart for five, and starts each 0.05 s
        // after the one before. The last ends at 0.2 + 1.6 = 1.8 s, inside the 2 s after which
        // SkillManager destroys a blast.
        var smoke = new Transform[5];
        var grey = Lit("blast smoke", "#B9BEC6");
        for (var i = 0; i < smoke.Length; i++)
        {
            // Built at zero size, like the flash and fire, because BlastEffect sets the scale from
            // the blast's age.
            smoke[i] = Add(root, "Smoke" + i, MeshShape.Sphere, grey, Vector3.Zero, Vector3.Zero).Transform;
        }

        root.AddComponent(new BlastEffect { Flash = flash.Transform, Fire = fire.Transform, Smoke = smoke });
    });
}
