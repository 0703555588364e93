using System.Numerics;
using KotobaTide.Engine.Animation;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// The six states every character knows. Each state is one track over its whole length that
/// poses every joint, because a track holds its value outside its span and two tracks on one
/// joint would fight; starting each frame from rest also means no state leaks into the next.
/// </summary>
internal static class CharacterAnimations
{
    private static readonly Keys JumpSquash = new((0f, 1f), (0.08f, 0.78f), (0.18f, 1.12f), (0.32f, 0.97f), (0.4f, 1f));
    private static readonly Keys JumpHeight = new((0f, 0f), (0.08f, 0f), (0.22f, 0.45f), (0.4f, 0f));
    private static readonly Keys JumpArms = new((0f, 0f), (0.08f, -10f), (0.2f, 70f), (0.4f, 30f));
    private static readonly Keys LandSquash = new((0f, 1f), (0.08f, 0.84f), (0.18f, 1.05f), (0.3f, 1f));
    private static readonly Keys LandArms = new((0f, 30f), (0.08f, 45f), (0.3f, 0f));
    private static readonly Keys CallRaise = new((0f, 0f), (0.15f, 125f), (0.85f, 125f), (1f, 0f));
    private static readonly Keys CallHop = new((0f, 0f), (0.25f, 0f), (0.35f, 0.15f), (0.45f, 0f), (0.55f, 0.15f), (0.65f, 0f));

    public static AnimatorController Controller(CharacterRig rig)
    {
        var controller = new AnimatorController { DefaultState = "Idle" };
        Define(controller, rig, "Idle", 2f, loop: true, Idle);
        Define(controller, rig, "Jump", 0.4f, loop: false, Jump);
        Define(controller, rig, "Land", 0.3f, loop: false, Land);
        Define(controller, rig, "swim", 1.2f, loop: true, Swim);
        Define(controller, rig, "win", 1f, loop: true, Win);
        Define(controller, rig, "CallPirates", 1f, loop: false, CallPirates);
        return controller;
    }

    private static void Define(AnimatorController controller, CharacterRig rig, string name, float length, bool loop, Action<Moment, RigPose> pose)
    {
        controller.State(name, length, loop).Track(0f, length, k =>
        {
            rig.Pose.Reset();
            pose(new Moment(k * length, k), rig.Pose);
            rig.Apply(rig.Pose);
        });
    }

    // Idle starts and ends at rest, so coming back to it never snaps the figure.
    private static void Idle(Moment m, RigPose p)
    {
        var wave = MathF.Sin(m.Phase * MathF.Tau);
        var rise = 1f - MathF.Cos(m.Phase * MathF.Tau);
        p.Hop(0.03f * rise);
        p.Squash(1f + 0.02f * wave);
        p.Head = p.Head with { Turn = new Vector3(0f, 0f, 4f * wave) };
        p.Arms(3f * rise, 3f * rise);
    }

    private static void Jump(Moment m, RigPose p)
    {
        p.Squash(JumpSquash.At(m.Time));
        p.Hop(JumpHeight.At(m.Time));
        var arms = JumpArms.At(m.Time);
        p.Arms(arms, arms);
        p.Legs(-20f * MathF.Sin(m.Phase * MathF.PI), 20f * MathF.Sin(m.Phase * MathF.PI));
    }

    private static void Land(Moment m, RigPose p)
    {
        p.Squash(LandSquash.At(m.Time));
        var arms = LandArms.At(m.Time);
        p.Arms(arms, arms);
        p.Head = p.Head with { Turn = new Vector3(8f * MathF.Sin(m.Phase * MathF.PI), 0f, 0f) };
    }

    private static void Swim(Moment m, RigPose p)
    {
        // Low in the water and leaning forward, head up, paddling with one arm after the other.
        var stroke = MathF.Sin(m.Phase * MathF.Tau * 2f);
        var bob = 1f - MathF.Cos(m.Phase * MathF.Tau * 2f);
        p.Model = p.Model with { Move = new Vector3(0f, -0.3f + 0.03f * bob, 0f), Turn = new Vector3(-35f, 0f, 0f) };
        p.Head = p.Head with { Turn = new Vector3(20f, 0f, 0f) };
        p.Arms(25f, 25f, 60f + 45f * stroke, 60f - 45f * stroke);
        var kick = 25f * MathF.Sin(m.Phase * MathF.Tau * 4f);
        p.Legs(-kick, kick);
    }

    private static void Win(Moment m, RigPose p)
    {
        p.Hop(0.5f * MathF.Sin(m.Phase * MathF.PI));
        p.Model = p.Model with { Turn = new Vector3(0f, 360f * m.Phase, 0f) };
        // Arms up in a V and a little forward, so the big head never hides them.
        var cheer = 135f + 12f * MathF.Sin(m.Phase * MathF.Tau * 3f);
        p.Arms(cheer, cheer, 15f, 15f);
        p.Legs(-25f * MathF.Sin(m.Phase * MathF.PI), -25f * MathF.Sin(m.Phase * MathF.PI));
    }

    private static void CallPirates(Moment m, RigPose p)
    {
        var wave = 25f * MathF.Sin(m.Phase * MathF.Tau * 3f) * MathF.Sin(m.Phase * MathF.PI);
        var raise = CallRaise.At(m.Time);
        var forward = raise * 0.15f;
        p.Arms(raise + wave, raise - wave, forward, forward);
        p.Hop(CallHop.At(m.Time));
        p.Head = p.Head with { Turn = new Vector3(-10f * MathF.Sin(m.Phase * MathF.PI), 15f * MathF.Sin(m.Phase * MathF.Tau), 0f) };
    }

    /// <summary>Seconds into a state and the fraction of its length.</summary>
    private readonly record struct Moment(float Time, float Phase);

    /// <summary>Values at given times, eased smoothly from one to the next and held past the ends.</summary>
    private sealed class Keys(params (float Time, float Value)[] keys)
    {
        public float At(float t)
        {
            if (t <= keys[0].Time)
            {
                return keys[0].Value;
            }

            for (var i = 1; i < keys.Length; i++)
            {
                if (t < keys[i].Time)
                {
                    var (t0, v0) = keys[i - 1];
                    var (t1, v1) = keys[i];
                    var u = (t - t0) / (t1 - t0);
                    return v0 + (v1 - v0) * u * u * (3f - 2f * u);
                }
            }

            return keys[^1].Value;
        }
    }
}
