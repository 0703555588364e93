using KotobaTide.Engine.Core;
using KotobaTide.Game.Skills;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Skills;

internal static class SkillSteps
{
    public static SkillManager Skills(this MatchHarness m) => SkillManager.instance!;

    /// <summary>Starts the match and lets the first turn's answer bar fade in, so its buttons can be used.</summary>
    public static void StartAndShowSkills(this MatchHarness m)
    {
        m.StartMatch();
        m.Harness.Seconds(0.4);
    }

    public static GameObject Named(this MatchHarness m, string name) =>
        m.Harness.Engine.Scenes.ActiveScene.AllObjects().First(o => o.Name == name);

    public static int CountNamed(this MatchHarness m, string name) =>
        m.Harness.Engine.Scenes.ActiveScene.AllObjects().Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>The blocks still standing on a lane (knocked-off ones fall free of it).</summary>
    public static int StandingBlocks(this MatchHarness m, int lane) =>
        m.Game.cubeRane[lane].Children.Count(c => !c.GameObject.IsDestroyed && c.GameObject.GetComponent<KotobaTide.Engine.Physics.Rigidbody>() is { IsKinematic: true } && c.Find("cube/addPos") is not null);
}
