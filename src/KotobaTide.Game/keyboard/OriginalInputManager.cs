using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Keyboard;

/// <summary>
/// The own keyboard's editing of the answer: appends what the flick keys give, deletes, cycles the
/// voiced and small forms of the last character, ends a multi-tap cycle and submits. It writes into the
/// round controller's own answer field, so the composed text is judged exactly like typed text.
/// </summary>
public sealed class OriginalInputManager : Component
{
    public static OriginalInputManager? instance
    {
        get => GameStatics.Current.originalInputManager;
        set => GameStatics.Current.originalInputManager = value;
    }

    public InputField ifd = null!;
    public string preInputedStr = "";
    public int WasInputKey = -1;
    public int RenzokuNum;

    /// <summary>
    /// Offers the own keyboard in this match ("UseOriginalKeyboard" 1, written after the match's own reset to 0),
    /// in multi-tap mode or not; null leaves both preferences as they are.
    /// </summary>
    public bool? offerInMultiTapMode;

    public override void Awake()
    {
        if (instance is not null && instance.GameObject.IsLive && instance != this)
        {
            GameObject.Destroy();
            return;
        }

        instance = this;
        if (offerInMultiTapMode is { } multiTap)
        {
            PlayerPrefs.SetInt(PrefKeys.UseOriginalKeyboard, 1);
            PlayerPrefs.SetInt(PrefKeys.UseOriginalTouchKeyboard, multiTap ? 1 : 0);
        }
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public override void Start()
    {
        ifd = InputManager.instance!.inputField;
        if (PlayerPrefs.GetInt(PrefKeys.UseOriginalKeyboard) == 1)
        {
            // Romaji typed into the field beside the panel is submitted by the Enter key as the panel's enter key is;
            // the field losing the focus to a click on the panel submits nothing.
            ifd.OnEndEdit += _ =>
            {
                if (ifd.EndedByEnter)
                {
                    PushEnterKey();
                }
            };
        }
    }

    /// <summary>
    /// Every kana key's release ends here: it types its character, with the key's sound; false when there is
    /// nothing to append or the text is at its length limit.
    /// </summary>
    public bool KeyUp(string keyStr)
    {
        var appended = false;
        if (keyStr.Length > 0)
        {
            SoundManager.PlayPress(Sfx.Type, SoundCues.KeyVolume);
            var text = ifd.Text + keyStr;
            if (ifd.CharacterLimit == 0 || text.Length <= ifd.CharacterLimit)
            {
                ifd.Text = text;
                appended = true;
            }
        }

        preInputedStr = keyStr;
        return appended;
    }

    public void RemoveOneStr()
    {
        var text = ifd.Text;
        if (text.Length > 0)
        {
            ifd.Text = text[..^1];
        }
    }

    public void ResetHensu()
    {
        WasInputKey = -1;
        RenzokuNum = 0;
    }

    public void PushEnterKey()
    {
        ResetHensu();
        InputManager.instance?.CheckInput(ifd.Text);
    }

    public void PushNextKey() => ResetHensu();

    public void PushBackKey()
    {
        RemoveOneStr();
        ResetHensu();
    }

    /// <summary>Turns the last character into its next voiced, semi-voiced or small form; other characters stay.</summary>
    public void PushDakuonKey()
    {
        var text = ifd.Text;
        if (text.Length == 0 || !DakuonCycle.TryNext(text[^1], out var next))
        {
            return;
        }

        ifd.Text = string.Concat(text.AsSpan(0, text.Length - 1), new ReadOnlySpan<char>(in next));
        ResetHensu();
    }
}
