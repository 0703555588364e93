using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// The small print of the answer bar: the key hint names the pass key only while there is a pass
/// button and steps aside for a refusal (so does the field's prompt), and a note over the pass button
/// says that a pass drops what is in the field.
/// </summary>
internal sealed class AnswerBarNotes : Component
{
    public const string HintWithPass = "ローマ字でもOK・Enterで決定・F2でパス・F11で全画面";
    public const string HintWithoutPass = "ローマ字でもOK・Enterで決定・F11で全画面";
    public const string PadHintWithPass = "十字キーでえらぶ・Aでおす・Aをおして右スティックでフリック・LBでパス";
    public const string PadHintWithoutPass = "十字キーでえらぶ・Aでおす・Aをおして右スティックでフリック";

    public required InputField Field { get; init; }
    public required Button Pass { get; init; }
    public required Text Hint { get; init; }
    public required GameObject PassNote { get; init; }

    /// <summary>The refusal line, which takes the hint's place while it shows.</summary>
    public required Text Feedback { get; init; }

    public override void Update()
    {
        var passOffered = Pass.Transform.LocalScale.X != 0f && Pass.GameObject.ActiveInHierarchy;
        var hint = Engine.Input.Pad.InUse
            ? passOffered ? PadHintWithPass : PadHintWithoutPass
            : passOffered ? HintWithPass : HintWithoutPass;
        if (!ReferenceEquals(Hint.Value, hint))
        {
            Hint.Value = hint;
        }

        var showHint = Feedback.Value.Length == 0;
        if (Hint.GameObject.ActiveSelf != showHint)
        {
            Hint.GameObject.SetActive(showHint);
        }

        // While a refusal says what was wrong, the field's prompt (which asks for hiragana) says nothing against it.
        if (Field.Placeholder is { } prompt && prompt.Enabled != showHint)
        {
            prompt.Enabled = showHint;
        }

        var typed = passOffered && Pass.Interactable && (Field.Text.Length > 0 || Field.Pending.Length > 0 || Field.HasHeldText);
        if (PassNote.ActiveSelf != typed)
        {
            PassNote.SetActive(typed);
        }
    }
}

/// <summary>An answer row whose word is empty was a pass: it reads "パス" instead of an empty word of length 0.</summary>
internal sealed class PassMark : Component
{
    public required Text Word { get; init; }

    /// <summary>The length badge: its look is switched off for a pass, the row's labels stay as the round set them.</summary>
    public required GameObject Count { get; init; }

    public required GameObject Mark { get; init; }

    public override void Update()
    {
        var passed = Word.Value.Length == 0;
        if (Mark.ActiveSelf != passed)
        {
            Mark.SetActive(passed);
            foreach (var graphic in Count.GetComponentsInChildren<Graphic>())
            {
                graphic.Enabled = !passed;
            }
        }
    }
}
