/*
 * Builds the pause panel, the options panel and the mute notice, and hands their live parts to an
 * OptionsMenu. The menu is created first, because the buttons call its methods, and it receives
 * the finished parts in one OptionsUi at the end. The Rows table drives the options panel: its
 * order is the order on screen, and its Volume flag chooses between two arrows and one switch.
 * Every row reports through menu.Change with its OptionRow and a step.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Options;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>The pause panel, the options panel and the mute notice, as <see cref="OptionsScreen"/> builds them.</summary>
internal sealed class OptionsUi
{
    /// <summary>
    /// Because the members are required, the compiler rejects a bundle with a part left out, and
    /// the menu can use them without null checks.
    /// </summary>
    public required GameObject Root { get; init; }
    public required GameObject PausePanel { get; init; }
    public required GameObject OptionsPanel { get; init; }
    public required Dictionary<OptionRow, Text> Values { get; init; }
    /// <summary>
    /// A volume row holds two buttons, down and then up; any other row holds just its switch.
    /// </summary>
    public required Dictionary<OptionRow, Button[]> RowButtons { get; init; }
    public required Button Resume { get; init; }
    public required Button Close { get; init; }
    public required Text Notice { get; init; }
    public required GameObject NoticeBox { get; init; }
    public required Text RowNote { get; init; }
}

/// <summary>One line of the options panel.</summary>
public enum OptionRow
{
    /// <summary>
    /// The names also become the names of the line objects in the panel. A new value gets no line
    /// until it has an entry in Rows.
    /// </summary>
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    FullScreen,
    KanaKeyboard,
    AdsOff,
    LargerText,
    ColourSafeBlocks,
}

/// <summary>Builds the options screen (from the title's button or Esc), the pause panel and the mute notice.</summary>
internal static class OptionsScreen
{
    /// <summary>
    /// The distance from one line to the next. Each line is drawn 6 lower than this, 44, which
    /// leaves the gap.
    /// </summary>
    private const float RowHeight = 50;

    private static readonly (OptionRow Row, string Caption, bool Volume)[] Rows =
    [
        (OptionRow.MasterVolume, "全体の音量", true),
        (OptionRow.MusicVolume, "音楽", true),
        (OptionRow.EffectsVolume, "効果音", true),
        (OptionRow.FullScreen, "フルスクリーン", false),
        (OptionRow.KanaKeyboard, "かなキーボード", false),
        (OptionRow.AdsOff, "広告を出さない", false),
        (OptionRow.LargerText, "大きな文字", false),
        (OptionRow.ColourSafeBlocks, "見分けやすいブロック色", false),
    ];

    public static OptionsMenu Build(Scene scene, PlayerSettings settings, GameObject titlePanel)
    {
        var menuObj = scene.Create("OptionsMenu");
        // Its methods can be wired to buttons at once, but Ui stays unset until the end of Build,
        // so none of them should be called before then.
        var menu = menuObj.AddComponent(new OptionsMenu { Settings = settings });

        // The title's way in, beside the start and character buttons.
        Button(titlePanel, "OptionBtn", "オプション", new(1f, 0f), new(-150, 60), new(230, 70), Ink.WithAlpha(0.85f), menu.OpenOptions);

        // A canvas of its own, so the notice can show while the options canvas is hidden. Order 45
        // also keeps it above that canvas, which has 40.
        var notice = Canvas(scene, "NoticeCanvas", sortOrder: 45);
        // At the left edge, where it covers neither the title, the topic nor the answer bar.
        var noticeBox = Node(notice, "Notice", new(0f, 0.5f), new(24, 60), new(330, 60), new(0f, 0.5f));
        var noticePill = Panel(noticeBox, Ink.WithAlpha(0.85f), SpriteShape.RoundedRect, 0.5f);
        // The notice can appear during play, so it lets the pointer through.
        noticePill.RaycastTarget = false;
        var noticeText = Label(noticeBox, "Text", "", 30, Color.White);

        var root = Canvas(scene, "OptionsCanvas", sortOrder: 40);
        root.GetComponent<Canvas>()!.Modal = true;
        var backdrop = Stretch(root, "Backdrop");
        Panel(backdrop, Ink.WithAlpha(0.6f), SpriteShape.Rect);

        var pause = Node(root, "PausePnl", new(0.5f, 0.5f), Vector2.Zero, new(520, 430));
        Panel(pause, Paper, SpriteShape.RoundedRect, 0.2f);
        var pauseTitle = Node(pause, "Title", new(0.5f, 1f), new(0, -24), new(480, 70), new(0.5f, 1f));
        Label(pauseTitle, "Text", "一時停止中", 48, Ink);
        var resume = Button(pause, "ResumeBtn", "つづける", new(0.5f, 1f), new(0, -150), new(320, 84), Accent, menu.Resume, isDefault: true);
        Button(pause, "PauseOptionBtn", "オプション", new(0.5f, 1f), new(0, -250), new(320, 76), Sea, menu.OpenOptions);
        Button(pause, "PauseTitleBtn", "タイトルへもどる", new(0.5f, 1f), new(0, -344), new(320, 76), Ink.WithAlpha(0.75f), menu.BackToTitle);

        // Kept clear of the banner at the bottom edge.
        var panel = Node(root, "OptionsPnl", new(0.5f, 0.5f), new(0, 30), new(820, 600));
        Panel(panel, Paper, SpriteShape.RoundedRect, 0.12f);
        var title = Node(panel, "Title", new(0.5f, 1f), new(0, -12), new(780, 56), new(0.5f, 1f));
        Label(title, "Text", "オプション", 42, Ink);

        var values = new Dictionary<OptionRow, Text>();
        var buttons = new Dictionary<OptionRow, Button[]>();
        for (var i = 0; i < Rows.Length; i++)
        {
            // These variables are new on each pass, so the lambdas below may capture row directly;
            // capturing i would give them all its final value.
            var (row, caption, volume) = Rows[i];
            // Lines start 76 below the panel's top. The eighth (i = 7) starts at 426 and ends at
            // 470, while the note's box begins at 480 in the 600-high panel, so a ninth line needs
            // a taller panel or a smaller RowHeight.
            var line = Node(panel, row.ToString(), new(0.5f, 1f), new(0, -76 - i * RowHeight), new(760, RowHeight - 6), new(0.5f, 1f));
            // Only even lines are tinted, which helps the eye follow a caption across to its
            // value.
            Panel(line, i % 2 == 0 ? Ink.WithAlpha(0.06f) : Color.Clear, SpriteShape.RoundedRect, 0.3f);
            var captionObj = Node(line, "Caption", new(0f, 0.5f), new(18, 0), new(380, RowHeight - 8), new(0f, 0.5f));
            Label(captionObj, "Text", caption, 28, Ink, TextAnchor.MiddleLeft);
            var valueObj = Node(line, "Value", new(1f, 0.5f), new(-170, 0), new(190, RowHeight - 10), new(0.5f, 0.5f));
            values[row] = Label(valueObj, "Text", "", 28, Ink);
            if (volume)
            {
                // Keep the order down, up: readers of RowButtons can tell the two apart only by
                // index.
                buttons[row] =
                [
                    Button(line, "Down", "◀", new(1f, 0.5f), new(-300, 0), new(60, 42), Sea, () => menu.Change(row, -1)),
                    Button(line, "Up", "▶", new(1f, 0.5f), new(-40, 0), new(60, 42), Sea, () => menu.Change(row, +1)),
                ];
            }
            else
            {
                // The whole value is the switch: a click or Enter on it flips it.
                var toggle = valueObj.AddComponent(new Button());
                // A setting with two states needs no direction, so the switch always sends +1.
                toggle.OnClick += () => menu.Change(row, +1);
                var face = Panel(valueObj.CreateChild("Face").AddComponent<RectTransform>().Stretch().GameObject, Sea.WithAlpha(0.18f), SpriteShape.RoundedRect, 0.45f);
                face.RaycastTarget = false;
                // Beneath the value's text, which it fills behind when the switch is on.
                face.Transform.SetSiblingIndex(0);
                FocusMarks(toggle, 0.45f, badgeBeside: true);
                buttons[row] = [toggle];
            }
        }

        var noteObj = Node(panel, "Note", new(0.5f, 0f), new(0, 90), new(780, 30), new(0.5f, 0f));
        var note = Label(noteObj, "Text", "", 24, Ink.WithAlpha(0.75f));
        var hintObj = Node(panel, "Hint", new(0f, 0f), new(24, 26), new(500, 40), new(0f, 0f));
        Label(hintObj, "Text", "Tabでえらぶ・Enterで決定・◀▶は←→でも・Mでミュート", 22, Ink.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        var close = Button(panel, "OptionsCloseBtn", "とじる", new(1f, 0f), new(-130, 46), new(220, 70), Accent, menu.CloseOptions, isDefault: true);

        menu.Ui = new OptionsUi
        {
            Root = root,
            PausePanel = pause,
            OptionsPanel = panel,
            Values = values,
            RowButtons = buttons,
            Resume = resume,
            Close = close,
            Notice = noticeText,
            NoticeBox = noticeBox,
            RowNote = note,
        };
        // Only the root is switched off; the pause and options panels both stay active beneath it.
        // Whatever shows the root must also choose which panel is seen.
        root.SetActive(false);
        noticeBox.SetActive(false);
        return menu;
    }
}
