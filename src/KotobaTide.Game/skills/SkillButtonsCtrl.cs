using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Skills;

/// <summary>
/// Offers the skill buttons only while the human can still answer this turn and no attack or
/// plus block is under way; the buttons also fade with the answer bar they sit in.
/// </summary>
public sealed class SkillButtonsCtrl : Component
{
    public Button? PlusBlockBtn;
    public Button? PiratesBtn;
    public Button? ChangeBonusOdaiBtn;
    public GameObject? PlusBlockVideoMark;
    public GameObject? PiratesVideoMark;

    /// <summary>The plus block and pirates buttons can be used now.</summary>
    public static bool SkillsOffered => AnswerOpen && SkillManager.instance is { isPlusBlocking: false };

    /// <summary>The topic-change button can be used now.</summary>
    public static bool ChangeOffered => AnswerOpen && SkillManager.instance is { ChangeBonusOdaing: false } && GameManager.instance is { isBonusGameEnd: false };

    private static bool AnswerOpen =>
        GameManager.instance is { isGaming: true } game && !game.isDeath[2]
        && InputManager.instance is { isAnsweringTime: false }
        && SkillManager.instance is { isPiratesing: false };

    // The buttons call these, so a second press in the same frame finds the skill already under way.
    public void PushPlusBlockBtn()
    {
        if (SkillsOffered)
        {
            SkillManager.instance!.PlusBlock();
        }
    }

    public void PushPiratesBtn()
    {
        if (SkillsOffered)
        {
            SkillManager.instance!.PiratesAtk();
        }
    }

    public void PushChangeBonusOdaiBtn()
    {
        if (ChangeOffered)
        {
            SkillManager.instance!.PushChangeBonusOdai();
        }
    }

    public override void Update()
    {
        if (SkillManager.instance is not { } skills)
        {
            return;
        }

        var offered = SkillsOffered;
        SetInteractable(PlusBlockBtn, offered);
        SetInteractable(PiratesBtn, offered);
        SetInteractable(ChangeBonusOdaiBtn, ChangeOffered);

        // A use is marked as paid by video only when it is not free (nor, for the plus block, paid with coins).
        ShowIf(PlusBlockVideoMark, skills.StockIconObj[0] is not { ActiveSelf: true } && skills.PlusBlockCoinBG is not { ActiveSelf: true });
        ShowIf(PiratesVideoMark, skills.StockIconObj[1] is not { ActiveSelf: true });
    }

    private static void ShowIf(GameObject? mark, bool shown)
    {
        if (mark is not null && mark.ActiveSelf != shown)
        {
            mark.SetActive(shown);
        }
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }
}
