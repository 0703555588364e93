using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>Shows each player's name in their answer row, as the name tags over the players read.</summary>
internal sealed class RowNameMirror : Component
{
    public required Text[] Sources { get; init; }
    public required Text[] Targets { get; init; }

    public override void Update()
    {
        for (var i = 0; i < Targets.Length && i < Sources.Length; i++)
        {
            if (!ReferenceEquals(Targets[i].Value, Sources[i].Value))
            {
                Targets[i].Value = Sources[i].Value;
            }
        }
    }
}
