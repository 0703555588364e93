using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Game.Scenes;

/// <summary>A change from a joint's rest pose: moved by, turned by (degrees), scaled by.</summary>
internal readonly record struct Offset(Vector3 Move, Vector3 Turn, Vector3 Scale)
{
    public static Offset Rest => new(Vector3.Zero, Vector3.Zero, Vector3.One);
}

/// <summary>
/// Where every joint of a character is at one moment of a state. Each frame starts from the rest
/// pose, so whatever a state leaves alone stands at rest.
/// </summary>
internal sealed class RigPose
{
    public Offset Model = Offset.Rest;
    public Offset Head = Offset.Rest;
    public Offset ArmL = Offset.Rest;
    public Offset ArmR = Offset.Rest;
    public Offset LegL = Offset.Rest;
    public Offset LegR = Offset.Rest;

    public void Reset()
    {
        Model = Head = ArmL = ArmR = LegL = LegR = Offset.Rest;
    }

    /// <summary>Raise lifts an arm out to the side and up; swing brings it forward, towards the face side.</summary>
    public void Arms(float raiseL, float raiseR, float swingL = 0f, float swingR = 0f)
    {
        ArmL = ArmL with { Turn = new Vector3(swingL, 0f, -raiseL) };
        ArmR = ArmR with { Turn = new Vector3(swingR, 0f, raiseR) };
    }

    /// <summary>Positive kicks a foot forward.</summary>
    public void Legs(float kickL, float kickR)
    {
        LegL = LegL with { Turn = new Vector3(kickL, 0f, 0f) };
        LegR = LegR with { Turn = new Vector3(kickR, 0f, 0f) };
    }

    public void Hop(float height) => Model = Model with { Move = Model.Move + new Vector3(0f, height, 0f) };

    /// <summary>Squashes (below 1) or stretches (above 1) the whole figure from the feet, keeping its volume roughly.</summary>
    public void Squash(float tall)
    {
        var wide = 1f + (1f - tall) * 0.7f;
        Model = Model with { Scale = new Vector3(wide, tall, wide) };
    }
}

/// <summary>The moving joints of one character and their rest poses, taken when it was built.</summary>
internal sealed class CharacterRig
{
    private readonly Joint[] _joints;

    public CharacterRig(GameObject model, GameObject head, GameObject armL, GameObject armR, GameObject legL, GameObject legR)
    {
        Model = model;
        _joints = [new(model), new(head), new(armL), new(armR), new(legL), new(legR)];
    }

    public GameObject Model { get; }

    /// <summary>Scratch pose the states fill in every frame.</summary>
    public RigPose Pose { get; } = new();

    public void Apply(RigPose pose)
    {
        _joints[0].Apply(pose.Model);
        _joints[1].Apply(pose.Head);
        _joints[2].Apply(pose.ArmL);
        _joints[3].Apply(pose.ArmR);
        _joints[4].Apply(pose.LegL);
        _joints[5].Apply(pose.LegR);
    }

    private sealed class Joint(GameObject obj)
    {
        private readonly Transform _transform = obj.Transform;
        private readonly Vector3 _position = obj.Transform.LocalPosition;
        private readonly Quaternion _rotation = obj.Transform.LocalRotation;
        private readonly Vector3 _scale = obj.Transform.LocalScale;

        public void Apply(in Offset offset)
        {
            _transform.LocalPosition = _position + offset.Move;
            _transform.LocalRotation = offset.Turn == Vector3.Zero ? _rotation : Quaternion.Normalize(_rotation * MathUtil.FromEuler(offset.Turn));
            _transform.LocalScale = _scale * offset.Scale;
        }
    }
}
