using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

/// <summary>
/// A key goes to the focused element first and climbs its parents, then to the other handlers on the screen
/// (topmost canvas first, none beneath a modal one), then to those outside any canvas, until one takes it.
/// </summary>
public sealed class KeyRoutingTests
{
    private readonly EngineHarness _h = new();
    private readonly List<string> _heard = [];
    private InputField _field = null!;
    private Button _button = null!;
    private GameObject _lower = null!;

    public KeyRoutingTests()
    {
        _h.LoadScene("Keys", s =>
        {
            var canvas = UiFixture.Canvas(s, "Canvas");
            var panel = UiFixture.Rect(canvas, "Panel", 100, 100, 600, 300).GameObject;
            panel.AddComponent(new Listener { Tag = "panel", Heard = _heard, Takes = [Key.Left] });
            var image = UiFixture.Panel(panel, "Field", 0, 0, 500, 80);
            _field = image.GameObject.AddComponent(new InputField { Composer = new UnconfirmedComposer() });
            _button = UiFixture.Button(panel, "Ok", 0, 150, 200, 80);

            // A handler of the screen that is not a parent of the focused element: the key reaches it after the route.
            UiFixture.Rect(canvas, "Side", 800, 100, 200, 200).GameObject
                .AddComponent(new Listener { Tag = "screen", Heard = _heard, Takes = [Key.Right] });
            s.Create("Pause").AddComponent(new Listener { Tag = "global", Heard = _heard, Takes = [Key.Escape, Key.F11] });

            _lower = UiFixture.Canvas(s, "Lower", sortOrder: -1);
            _lower.AddComponent(new Listener { Tag = "lower", Heard = _heard });
        });
    }

    [Theory]
    // Esc with unconfirmed letters drops them: the field took it, nothing outside hears it (no pause).
    [InlineData("k", Key.Escape, "")]
    // With nothing to drop, Esc climbs the field's parents, reaches the rest of the screen, then the pause.
    [InlineData("", Key.Escape, "panel screen lower global")]
    // A parent that takes the key stops it there.
    [InlineData("", Key.Left, "panel")]
    // A key no one on the route wants climbs to the screen, whose handler takes it.
    [InlineData("", Key.Right, "panel screen")]
    // Keys the field uses for editing never leave it.
    [InlineData("k", Key.Backspace, "")]
    [InlineData("", Key.Enter, "")]
    public void A_key_climbs_from_the_focused_field_until_a_handler_takes_it(string typed, Key key, string heard)
    {
        _h.Click(_field.GetComponent<RectTransform>()!);
        Assert.True(_field.IsFocused);
        _h.Type(typed);
        Assert.Equal(typed, _field.Pending);

        _h.Press(key);

        Assert.Equal(heard, string.Join(' ', _heard.Select(h => h.Split(':')[0])));
        Assert.All(_heard, h => Assert.EndsWith(":" + key, h));
        Assert.Equal(key is Key.Enter or Key.Tab ? 1 : 0, _field.EndEditCount);
        Assert.Equal("", _field.Pending);
    }

    [Fact]
    public void Without_a_focused_element_keys_go_to_the_screen_and_then_outside_it()
    {
        _h.Press(Key.F11);
        Assert.Equal(["panel:F11", "screen:F11", "lower:F11", "global:F11"], _heard);
    }

    [Fact]
    public void The_button_the_keyboard_rings_starts_the_route_and_a_modal_canvas_keeps_the_canvases_beneath_out()
    {
        _h.Press(Key.Tab);
        Assert.Equal(_button, _h.Engine.Ui.FocusedButton);
        _heard.Clear();

        _h.Press(Key.Left);
        Assert.Equal(["panel:Left"], _heard);

        var scene = _h.Engine.Scenes.ActiveScene;
        var modal = UiFixture.Canvas(scene, "Modal", sortOrder: 5);
        modal.GetComponent<Canvas>()!.Modal = true;
        UiFixture.Button(modal, "Close", 500, 500, 200, 80).GameObject.AddComponent(new Listener { Tag = "modal", Heard = _heard });
        _h.Frames(1);
        _heard.Clear();

        _h.Press(Key.Escape);
        Assert.Equal(["modal:Escape", "global:Escape"], _heard);
    }

    private sealed class Listener : Component, IKeyHandler
    {
        public required string Tag { get; init; }
        public required List<string> Heard { get; init; }
        public Key[] Takes { get; init; } = [];

        public bool OnKeyDown(Key key)
        {
            Heard.Add(Tag + ":" + key);
            return Takes.Contains(key);
        }
    }

    /// <summary>Keeps everything typed unconfirmed until Enter, as letters not yet turned into kana.</summary>
    private sealed class UnconfirmedComposer : ITextComposer
    {
        public string Committed { get; private set; } = "";
        public string Pending { get; private set; } = "";

        public void Type(string text) => Pending += text;

        public void Backspace() => Pending = Pending.Length > 0 ? Pending[..^1] : "";

        public string Submit()
        {
            Committed += Pending;
            Pending = "";
            return Committed;
        }

        public void ClearPending() => Pending = "";

        public void SetText(string text)
        {
            Committed = text;
            Pending = "";
        }
    }
}
