using System.Globalization;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Skills;

namespace KotobaTide.Game.Topics;

public sealed partial class InputManager
{
    /// <summary>Opens a turn (or the next bonus answer): topic, screen state and the entry.</summary>
    public void OpenKeyboard()
    {
        Invoke(InputOpen, 0.05f);
        var game = GameManager.instance!;

        if (GameManager.isBonusMode)
        {
            SetBonusTargetText();
            game.StartSequence(game.ShowHeaderSafeArea(), nameof(GameManager.ShowHeaderSafeArea));
            canvasAnm.Play(bonusTurn == 0 ? "showTargetBGs" : "showTargetBGsBonus");
        }
        else
        {
            nowTargetID = TargetGacha();
            targetText.Value = TARGET_STR[nowTargetID];
            canvasAnm.Play("showTargetBGs");
        }

        if (UseSystemKeyboard)
        {
            AdManager.instance?.HideBanner();
        }

        AdManager.instance?.HideRectangleBottom();
        inputField.Text = "";
        isTurnBooked = false;

        game.isThereEatPlayer = false;
        game.cameraTfm.SetParent(game.playerWrap[2].Transform);
        game.isAllLand = false;
        if (SkillManager.instance is { } skills)
        {
            skills.isSomeoneWatered = false;
        }

        passBtn.Interactable = true;
        game.CheckEnemyPirates();
        GameSession.Of(Engine).ReportTurnOpened(this);
    }

    public void OpenKeyboardDelay() => Invoke(OpenKeyboard, 0.3f);

    public void InputOpen()
    {
        SoundManager.Play(Sfx.FieldOpen);
        if (UseSystemKeyboard)
        {
            inputField.ActivateInputField();
            inputField.Select();
        }
        else
        {
            // Romaji typed on the keyboard goes into the field beside the panel without a click on it first.
            inputField.OpensOnTyping = true;
            if (SkillManager.instance is not { isPiratesing: true })
            {
                OriginalKeyboardObj.SetActive(true);
            }
        }
    }

    /// <summary>From the start of a match on, letters typed belong to the answer: held while the field is closed, never a key command.</summary>
    public void ClaimTyping() => inputField.ClaimsTyping = true;

    public void DelayedInputFieldSelect()
    {
        if (UseSystemKeyboard && !isTurnBooked)
        {
            inputField.ActivateInputField();
        }
    }

    /// <summary>Judges and books the submitted word; the field's current text is the answer.</summary>
    public void CheckInput(string ans)
    {
        if (SkillManager.instance is { isPiratesing: true })
        {
            return;
        }

        if (isTurnBooked)
        {
            // The field is closed for this turn; what was typed into it is not an answer any more.
            inputField.Text = "";
            return;
        }

        var answer = inputField.Text;
        var bonus = GameManager.isBonusMode;
        if (answer.Length == 0)
        {
            Invoke(DelayedInputFieldSelect, bonus ? 0.35f : 1.0f);
            return;
        }

        if (getAnswerANSWER_() is not { } answers)
        {
            // The round this field belonged to is over (a bonus stage just left): the word answers no topic.
            KotobaTide.Engine.Diagnostics.Debug.Log("An answer ended with no topic of this round to check it against; it is dropped.");
            inputField.Text = "";
            return;
        }

        if (AnswerChecker.IsAnswerCorrect(answer, answers))
        {
            answerTurn++;
            OnCorrectAnswer(answer);
            if (UseSystemKeyboard)
            {
                AdManager.instance?.ShowBanner();
            }
        }
        else if (targetText.Value == "星座の名前")
        {
            var answer2 = answer + "ざ";
            if (AnswerChecker.IsAnswerCorrect(answer2, getAnswerANSWER_()!))
            {
                OnCorrectAnswer(answer2);
                inputField.Text = "";
                Invoke(DelayedInputFieldSelect, bonus ? 0.35f : 0.5f);
                return;
            }
        }
        else if (targetText.Value == "都道府県の名前")
        {
            var answer2 = answer + "けん";
            if (AnswerChecker.IsAnswerCorrect(answer2, getAnswerANSWER_()!))
            {
                OnCorrectAnswer(answer2);
            }
        }

        inputField.Text = "";
        Invoke(DelayedInputFieldSelect, 0.5f);
    }

    /// <summary>Books the human's answer (the empty string for a pass) and starts the turn's stacking.</summary>
    public void OnCorrectAnswer(string answer)
    {
        if (isTurnBooked)
        {
            return;
        }

        isTurnBooked = true;
        passBtn.Interactable = false;
        inputField.OpensOnTyping = false;
        inputField.DeactivateInputField();
        isAnsweringTime = true;
        alreadyAnswer.Add(answer);
        canvasAnm.Play("showInputedBGs");
        OriginalKeyboardObj.SetActive(false);
        if (!GameManager.isBonusMode)
        {
            AnswerBot();
        }

        bonusTurn++;
        inputedText[2].Value = answer;
        charaNumText[2].Value = answer.Length.ToString(CultureInfo.InvariantCulture);
        StartSequence(CountAnswerCharaNum(), nameof(CountAnswerCharaNum));
    }

    public void PushPassBtn() => OnCorrectAnswer("");

    public void SetBonusTargetText()
    {
        nowTargetID = GameManager.instance!.thisBonusModeTarget;
        targetText.Value = BONUS_QUESTION_TITLE[nowTargetID];
    }

    public void falseShowAlready() => Invoke(_falseShowAlready, 0.3f);

    private void _falseShowAlready() => showAlready = false;

    private IEnumerator<Wait> CountAnswerCharaNum()
    {
        yield return Wait.Seconds(0.6f);
        var game = GameManager.instance!;
        for (var slot = 0; slot < 5; slot++)
        {
            if (!game.isDeath[slot])
            {
                game.AddCube(slot, inputedText[slot].Value);
            }
        }
    }
}
