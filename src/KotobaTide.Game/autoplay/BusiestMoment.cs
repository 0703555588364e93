using KotobaTide.Engine.Core;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Autoplay;

/// <summary>
/// Plays the busiest moment of a match for the frame measurement: the match is started through its
/// start button, every lane stacks twenty blocks at once, then the shark comes for a player while the
/// confetti flies and the pirates attack. <see cref="IsStaged"/> tells the host when to start counting.
/// </summary>
public sealed class BusiestMoment : Component
{
    /// <summary>Blocks stacked on each of the five lanes.</summary>
    public const int BlocksPerLane = 20;

    private const string TwentyKana = "あいうえおかきくけこさしすせそたちつてと";

    /// <summary>Everything of the moment is on screen and moving.</summary>
    public bool IsStaged { get; private set; }

    public override void Awake() => Engine.Scenes.DontDestroyOnLoad(GameObject);

    public override void Start() => StartSequence(Stage(), nameof(Stage));

    private IEnumerator<Wait> Stage()
    {
        yield return Wait.Until(() => GameManager.instance is { IsStarted: true } && StartButton() is { IsUsable: true });
        StartButton()!.Click();
        yield return Wait.Until(() => InputManager.instance is { inputField.IsFocused: true });

        var game = GameManager.instance!;
        for (var lane = 0; lane < game.cubeRane.Length; lane++)
        {
            game.AddCube(lane, TwentyKana[..BlocksPerLane]);
        }

        // Each block takes a quarter of a second; the last ones land with the rest of the moment.
        yield return Wait.Seconds(BlocksPerLane * 0.25f - 1f);
        game.confettiObj.SetActive(true);
        game.StartSequence(game.SharkEat(game.playerWrap[0], game.cubeRane[0]), nameof(GameManager.SharkEat));
        if (SkillManager.instance is { } skills)
        {
            // The pirates' ship, cannon blasts and all, once the skills bring it into the arena.
            skills.isPiratesing = true;
            skills.PiratesAtkCol(1);
        }

        yield return Wait.Seconds(1.2f);
        IsStaged = true;
    }

    private Button? StartButton() => Engine.Scenes.ActiveScene.Find("StartBtn")?.GetComponent<Button>();
}
