using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>Keeps a label out of sight while a panel shows over it (the player's name tag under the title's logo).</summary>
internal sealed class HiddenUnderPanel : Component
{
    public required Text Label { get; init; }
    public required CanvasGroup Panel { get; init; }

    public override void Update()
    {
        var hidden = Panel.Alpha > 0.01f;
        if (Label.Enabled == hidden)
        {
            Label.Enabled = !hidden;
        }
    }
}
