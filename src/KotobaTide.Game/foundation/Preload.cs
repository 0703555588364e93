using KotobaTide.Engine.Core;

namespace KotobaTide.Game.Foundation;

/// <summary>The boot scene's one job: go to the match.</summary>
public sealed class Preload : Component
{
    public override void Start() => Engine.Scenes.LoadScene(GameSession.Of(Engine).FriendsStart is null ? "Main" : Scenes.FriendsScene.Name);
}
