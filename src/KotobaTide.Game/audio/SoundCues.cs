using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Audio;

/// <summary>
/// Sounds and music for the screens of the match: it listens to the states the match screen plays
/// (the title, a booked answer, a refusal, the sea rising, a result) so that the screens and
/// their sounds cannot drift apart. Every button press and every key typed into a field has its
/// short sound here too, from the one place each passes.
/// </summary>
public sealed class SoundCues : Component
{
    /// <summary>Volume of a key typed, against a button's press.</summary>
    public const float KeyVolume = 0.7f;

    public override void Awake()
    {
        Engine.AnimatorStatePlayed += OnStatePlayed;
        Engine.Ui.ButtonPressed += OnButtonPressed;
        Engine.Ui.KeyTyped += OnKeyTyped;
    }

    public override void OnDestroy()
    {
        Engine.AnimatorStatePlayed -= OnStatePlayed;
        Engine.Ui.ButtonPressed -= OnButtonPressed;
        Engine.Ui.KeyTyped -= OnKeyTyped;
    }

    private static void OnButtonPressed(Engine.UI.Button button) => SoundManager.PlayPress(Sfx.Click);

    private static void OnKeyTyped(Engine.UI.InputField field) => SoundManager.PlayPress(Sfx.Type, KeyVolume);

    private void OnStatePlayed(Animator animator, string state)
    {
        // Animators of another engine (a test's earlier game) are not this game's screens.
        if (animator.GameObject.Engine != GameObject.Engine)
        {
            return;
        }

        switch (state)
        {
            case "showTitle":
                SoundManager.PlayMusic(MusicTrack.Title);
                break;
            case "hideTitle":
                SoundManager.PlayMusic(MusicTrack.Match);
                break;
            case "showBonusTitle":
                SoundManager.PlayMusic(MusicTrack.Bonus);
                break;
            case "showTargetBGs":
            case "showTargetBGsBonus":
                SoundManager.Play(Sfx.TopicShow);
                break;
            case "showInputedBGs":
                var booked = InputManager.instance?.alreadyAnswer;
                SoundManager.Play(booked is { Count: > 0 } && booked[^1].Length == 0 ? Sfx.Pass : Sfx.Correct);
                break;
            case "nothiragana":
                SoundManager.Play(Sfx.RefuseNotHiragana);
                break;
            case "incorrect":
                SoundManager.Play(Sfx.RefuseIncorrect);
                break;
            case "already":
                SoundManager.Play(Sfx.RefuseAlready);
                break;
            case "showRiseWater":
                SoundManager.Play(Sfx.SeaRise);
                break;
            case "showResult":
                var lost = GameManager.instance?.resultTitleText is [_, { ActiveSelf: true }, ..];
                SoundManager.Play(lost ? Sfx.Defeat : Sfx.RoundClear);
                break;
            case "showWin":
                SoundManager.Play(Sfx.Victory);
                break;
            case "showBonusFinish":
                SoundManager.Play(Sfx.RoundClear);
                break;
            case "showBonusClear":
                SoundManager.Play(Sfx.BonusClear);
                break;
        }
    }
}
