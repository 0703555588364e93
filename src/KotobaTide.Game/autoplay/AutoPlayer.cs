using System.Globalization;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Autoplay;

/// <summary>
/// Plays the human's part through the real interface: it presses the same buttons and types into
/// the same answer field a player uses, mostly with accepted words, sometimes with a refused word or
/// a pass. It also watches that the game keeps moving and reports a stuck state.
/// </summary>
public sealed partial class AutoPlayer : Component
{
    /// <summary>Game seconds without any sign of progress after which the run counts as stuck.</summary>
    public const double StuckAfterSeconds = 120;

    /// <summary>
    /// Turns of one match without anybody taken after which the run counts as stuck: rounds end
    /// within a dozen rises, and a round that no longer takes anyone opens turns forever.
    /// </summary>
    public int StuckAfterTurns { get; set; } = 40;

    private double _nextActionAt;
    private int _turnsWithoutElimination;
    private int _takenAtLastTurn;
    private double _lastProgressAt;

    /// <summary>Why the run is stuck, once it is.</summary>
    public string? StuckReason { get; private set; }

    public override void Awake()
    {
        Engine.Scenes.DontDestroyOnLoad(GameObject);
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        Engine.AnimatorStatePlayed += OnStatePlayed;
        var session = GameSession.Of(Engine);
        session.TurnOpened += OnTurnOpened;
        session.Milestone += OnMilestone;
    }

    public override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.AnimatorStatePlayed -= OnStatePlayed;
        var session = GameSession.Of(Engine);
        session.TurnOpened -= OnTurnOpened;
        session.Milestone -= OnMilestone;
    }

    public override void Update()
    {
        var now = Engine.Time.PlayerTime;
        if (StuckReason is null && now - _lastProgressAt > StuckAfterSeconds)
        {
            StuckReason = $"nothing moved the game on for {StuckAfterSeconds} s (scene {Engine.Scenes.ActiveScene.Name})";
            Debug.LogError("[auto] stuck: " + StuckReason);
        }

        if (Engine.Sequences.RunningCount > 0 || Engine.Tweens.ActiveCount > 0)
        {
            // A running sequence or tween can still move the game on, so only quiet time counts as stuck.
            _lastProgressAt = Math.Max(_lastProgressAt, now - StuckAfterSeconds + 5);
        }

        if (Hands is { } hands)
        {
            PlayWithPad(now, hands);
            return;
        }

        if (_pendingEnter && now >= _nextActionAt - 0.05)
        {
            _pendingEnter = false;
            Engine.Input.Press(Key.Enter);
            Wait(0.5);
            return;
        }

        if (_release is { } at)
        {
            Engine.Input.SetTouch(0, at, TouchPhase.Ended);
            _release = null;
            return;
        }

        if (PlayPanelStep(now) || now < _nextActionAt)
        {
            return;
        }

        if (!Engine.Ui.IsModalShown() && InputManager.instance is { } input
            && (input.inputField.IsFocused && input.inputField.Text.Length == 0 && input.inputField.Pending.Length == 0 || PanelOffered(input)))
        {
            AnswerTurn(input);
            return;
        }

        // A word typed just before a panel covered the field is still in it when the panel goes: a player
        // sends it with Enter rather than waiting for the field to empty itself.
        if (!Engine.Ui.IsModalShown() && InputManager.instance is { inputField: { IsFocused: true } field } && field.Text.Length + field.Pending.Length > 0)
        {
            Debug.Log("[auto] send what the field holds");
            Engine.Input.Press(Key.Enter);
            Wait(0.5);
            return;
        }

        if (ButtonToPress(now) is { } choice)
        {
            PressLikeAPlayer(choice);
            Wait(1.2);
        }
    }

    /// <summary>The button a player presses now on the screen shown, once the screen has been on display for a moment.</summary>
    private Button? ButtonToPress(double now)
    {
        Engine.Ui.FillUsableButtons(_buttons);
        var choice = Choose(_buttons);
        if (choice is null)
        {
            _seen = null;
            return null;
        }

        // Give each screen a moment on display before pressing, as a player reads it.
        if (choice != _seen)
        {
            _seen = choice;
            _seenAt = now;
        }

        if (now - _seenAt < ReadingSeconds)
        {
            return null;
        }

        Debug.Log("[auto] press " + choice.Name + (choice.Name == "OkBtn" ? " (" + choice.Transform.Parent?.Name + ")" : ""));
        _pressedWatch |= choice.Name == "WatchBtn";
        _seen = null;
        return choice;
    }

    private readonly List<Button> _buttons = [];

    private static Button? Named(List<Button> buttons, string name)
    {
        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            if (buttons[i].Name == name)
            {
                return buttons[i];
            }
        }

        return null;
    }

    private Button? Choose(List<Button> buttons)
    {
        // A rewarded video: now and then closed early (no reward), otherwise watched until it can be closed.
        if (Named(buttons, "SkipBtn") is { } skip)
        {
            _skipVideo ??= Engine.Random.Value < 0.3f;
            return _skipVideo.Value ? skip : null;
        }

        _skipVideo = null;

        // The offer of a character for a video: accept or decline, decided once per offer.
        if (Named(buttons, "WatchBtn") is { } watch && Named(buttons, "CloseBtn") is { } close)
        {
            // After a video that could not be shown, close the offer.
            if (_pressedWatch)
            {
                return close;
            }

            return _seen == watch || _seen == close ? _seen : Engine.Random.Value < 0.5f ? watch : close;
        }

        _pressedWatch = false;
        if (Named(buttons, "GachaBtn") is { } gacha && Engine.Scenes.ActiveScene.Find("ChangeCharaManager")?.GetComponent<Rewards.ChangeCharaManager>() is { } chara)
        {
            // The collection: draw when the coins allow (and once in a while without them), then go back.
            if (_seen == gacha || (_gachaTries < 2 && (chara.coinNum >= chara.gachaCostNow || Engine.Random.Value < 0.05f)))
            {
                if (_seen != gacha)
                {
                    _gachaTries++;
                }

                return gacha;
            }
        }

        // The title: now and then a look at the collection before the match.
        if (Named(buttons, "StartBtn") is { } start && Named(buttons, "CharaBtn") is { } charaBtn && !_sawCollection)
        {
            return _seen == start || _seen == charaBtn ? _seen : Engine.Random.Value < 0.3f ? charaBtn : start;
        }

        if (ClosedPrizeBox(buttons) is { } box)
        {
            return _seen is { Interactable: true } seen && seen.Transform.Parent == box.Transform.Parent ? seen : box;
        }

        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            if (buttons[i] is { IsDefault: true, Name: "StartBtn" or "OkBtn" or "LeaveBtn" or "LoseItBtn" or "BackBtn" or "CloseBtn" } b)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>A random closed box of the prize panel while keys are left to open it.</summary>
    private Button? ClosedPrizeBox(List<Button> buttons)
    {
        var count = 0;
        Button? pick = null;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Transform.Parent is { Name: "BoxWrap" } wrap
                && wrap.Parent?.GameObject.GetComponent<Rewards.PrizeManager>() is { KeyUsedNum: < 3 }
                && Engine.Random.Range(0, ++count) == 0)
            {
                pick = buttons[i];
            }
        }

        return pick;
    }

    private bool _pressedWatch;
    private bool _sawCollection;
    private int _gachaTries;
    private bool? _skipVideo;
    private Button? _seen;
    private double _seenAt;

    private const double ReadingSeconds = 1.5;

    private void AnswerTurn(InputManager input)
    {
        Wait(Engine.Random.Range(0.8f, 2.4f));
        if (TryUseSkill())
        {
            return;
        }

        var roll = Engine.Random.Value;
        if (roll < 0.06f && !GameManager.isBonusMode)
        {
            Debug.Log("[auto] pass");
            PressKey(Key.F2);
            return;
        }

        var onPanel = Hands is null ? PanelOffered(input) : input.OriginalKeyboardObj.ActiveInHierarchy;
        string word;
        if (roll < 0.14f)
        {
            word = onPanel ? "ぬぬぬ" : Engine.Random.Value < 0.5f ? "ネコ" : "zzz";
            Debug.Log("[auto] answer (refused on purpose): " + word);
        }
        else
        {
            var list = input.getAnswerANSWER_() ?? [];
            var fresh = list.Where(w => !input.alreadyAnswer.Contains(w)).ToList();
            word = fresh.Count == 0 ? "あ" : fresh[Engine.Random.Range(0, fresh.Count)];
            Debug.Log("[auto] answer: " + word);
        }

        if (onPanel)
        {
            AnswerOnPanel(input, word);
            return;
        }

        if (Hands is not null)
        {
            // A controller types on the kana keyboard alone; without it the turn goes by.
            Debug.Log("[auto] no kana keyboard for the controller to answer on");
            return;
        }

        Engine.Input.Type(word);
        _pendingEnter = true;
        _nextActionAt = Engine.Time.PlayerTime + 0.1;
    }

    private bool _pendingEnter;

    /// <summary>Now and then a skill instead of an answer: the turn stays open, so the answer follows.</summary>
    private bool TryUseSkill()
    {
        var roll = Engine.Random.Value;
        var key = GameManager.isBonusMode
            ? (roll < 0.08f ? Key.F5 : (Key?)null)
            : roll < 0.1f ? Key.F3 : roll < 0.17f ? Key.F4 : null;
        if (key is not { } pressed || Engine.Ui.UsableButtons().Find(b => b.Shortcut == pressed) is not { } button)
        {
            return false;
        }

        Debug.Log("[auto] skill " + button.Name);
        PressKey(pressed);
        Wait(pressed == Key.F4 ? 4.0 : 1.5);
        return true;
    }

    /// <summary>
    /// Presses a button only as a player can: a click where the hit-test finds it (its centre, or else the first
    /// point of it that nothing covers), or when nothing of it can be clicked, Tab until it has the focus and Enter.
    /// </summary>
    private void PressLikeAPlayer(Button button)
    {
        if (PointOn(button) is { } at)
        {
            Engine.Input.SetTouch(0, at, TouchPhase.Began);
            _release = at;
            return;
        }

        Engine.Ui.FillUsableButtons(_buttons);
        var target = _buttons.IndexOf(button);
        if (target < 0 || Engine.Ui.FocusedField is not null)
        {
            Debug.LogWarning("[auto] " + button.Name + " cannot be reached by a click, nor by Tab (" + (target < 0 ? "not offered" : "a field takes the keys") + ")");
            return;
        }

        var from = Engine.Ui.FocusedButton is { } focused ? _buttons.IndexOf(focused) : -1;
        var tabs = (target - from + _buttons.Count) % _buttons.Count;
        Debug.Log($"[auto] {button.Name} is covered where it shows; Tab ×{tabs} and Enter");
        for (var i = 0; i < tabs; i++)
        {
            Engine.Input.Press(Key.Tab);
        }

        _pendingEnter = true;
        _nextActionAt = Engine.Time.Time + 0.1;
    }

    /// <summary>A point of the button where a click lands on it: its centre if nothing covers that, else the first free one of a grid over it.</summary>
    private System.Numerics.Vector2? PointOn(Button button)
    {
        var rect = button.GetComponent<RectTransform>()!;
        var centre = UiSystem.CenterOf(rect);
        if (Lands(centre, button))
        {
            return centre;
        }

        var r = rect.ScreenRect;
        for (var row = 1; row < 6; row++)
        {
            for (var column = 1; column < 6; column++)
            {
                var p = new System.Numerics.Vector2(r.X + r.Width * column / 6f, r.Y + r.Height * row / 6f);
                if (Lands(p, button))
                {
                    return p;
                }
            }
        }

        return null;
    }

    private bool Lands(System.Numerics.Vector2 at, Button button) =>
        at.X >= 0 && at.Y >= 0 && at.X <= Engine.Screen.Width && at.Y <= Engine.Screen.Height
        && Engine.Ui.HitTest(at)?.GetComponentInParent<Button>() == button;

    private System.Numerics.Vector2? _release;

    public override void Start() => _lastProgressAt = Engine.Time.PlayerTime;

    private void Wait(double seconds) => _nextActionAt = Engine.Time.PlayerTime + seconds;

    private void Progress() => _lastProgressAt = Engine.Time.PlayerTime;

    private void OnStatePlayed(Animator animator, string state) => Progress();

    private void OnMilestone(string line) => Progress();

    private void OnSceneLoaded(Scene scene)
    {
        Progress();
        _gachaTries = 0;
        // After a visit the title goes straight to the match; a later title may visit again.
        _sawCollection |= scene.Name == "ChangeChara";
        _flickShownInScene = false;
        _turnsWithoutElimination = 0;
        _takenAtLastTurn = 0;
        var mode = scene.Name == "Main"
            ? (GameManager.isBonusMode ? "bonus stage" : "tournament " + StoredValues.Tournament.ToString(CultureInfo.InvariantCulture))
            : "";
        Debug.Log($"[auto] scene {scene.Name} {mode}".TrimEnd());
    }

    private void OnTurnOpened(InputManager input)
    {
        _sawCollection = false;
        Progress();
        CountTurnWithoutElimination();
        Debug.Log("[auto] topic: " + input.targetText.Value);
    }

    private void CountTurnWithoutElimination()
    {
        if (GameManager.isBonusMode || GameManager.instance is not { } game)
        {
            return;
        }

        var taken = 0;
        foreach (var death in game.isDeath)
        {
            taken += death ? 1 : 0;
        }

        _turnsWithoutElimination = taken == _takenAtLastTurn ? _turnsWithoutElimination + 1 : 1;
        _takenAtLastTurn = taken;
        if (StuckReason is null && _turnsWithoutElimination > StuckAfterTurns)
        {
            StuckReason = $"{_turnsWithoutElimination} turns in a row without anybody taken by the shark";
            Debug.LogError("[auto] stuck: " + StuckReason);
        }
    }
}
