using KotobaTide.Engine.Core;

namespace KotobaTide.Game.Foundation;

/// <summary>The boot scene's one job: go to the match.</summary>
public sealed class Preload : Component
{
    public override void Start() => Engine.Scenes.LoadScene(Friends.FriendsScreen.AutoStart is null ? "Main" : Scenes.FriendsScene.Name);
}
