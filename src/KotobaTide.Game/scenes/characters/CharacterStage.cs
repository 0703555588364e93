using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using static KotobaTide.Game.Scenes.ArenaParts;

namespace KotobaTide.Game.Scenes;

/// <summary>A round stage under the place where a character is shown, seen only while one stands there.</summary>
internal sealed class CharacterStage : Component
{
    private static readonly Material Top = new("StageTop", Color.FromHex("#FFD23F"));
    private static readonly Material Side = new("StageSide", Color.FromHex("#E08A2E"));

    public required GameObject Stage { get; init; }

    public static void Build(GameObject place)
    {
        // Beside the place, not in it: what is under the place is the shown character alone.
        var stage = place.Transform.Parent!.GameObject.CreateChild(place.Name + "Stage");
        stage.Transform.LocalPosition = place.Transform.LocalPosition;
        stage.Transform.LocalRotation = place.Transform.LocalRotation;
        Mesh(stage, "Side", MeshShape.Cylinder, Side, new Vector3(0, -0.2f, 0), new Vector3(1.7f, 0.36f, 1.7f));
        Mesh(stage, "Top", MeshShape.Cylinder, Top, new Vector3(0, -0.02f, 0), new Vector3(1.8f, 0.06f, 1.8f));
        stage.SetActive(false);
        place.AddComponent(new CharacterStage { Stage = stage });
    }

    public override void OnDisable() => Stage.SetActive(false);

    public override void Update()
    {
        var occupied = Transform.ChildCount > 0 && GameObject.ActiveInHierarchy;
        if (Stage.ActiveSelf != occupied)
        {
            Stage.SetActive(occupied);
        }
    }
}
