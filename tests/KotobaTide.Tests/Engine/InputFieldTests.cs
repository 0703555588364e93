using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

public sealed class InputFieldTests
{
    private readonly EngineHarness _h = new();
    private readonly List<string> _ended = [];
    private readonly List<string> _clicks = [];
    private readonly Dictionary<string, InputField> _fields = [];

    public InputFieldTests() => _h.LoadScene("Answer", s =>
    {
        var root = UiFixture.Canvas(s, "Canvas");
        AddField(root, "Answer", 100, 300);
        AddField(root, "Memo", 100, 500);
        UiFixture.Button(root, "Send", 700, 300, 200, 80, _clicks).IsDefault = true;
    });

    private InputField Answer => _fields["Answer"];

    [Fact]
    public void Typed_text_goes_into_the_clicked_field_and_Enter_ends_the_edit_once()
    {
        _h.Type("ignored");
        Assert.Equal("", Answer.Text);

        _h.Click(Answer.GetComponent<RectTransform>()!);
        Assert.True(Answer.IsFocused);
        Assert.Same(Answer, _h.Engine.Ui.FocusedField);

        _h.Type("sakana");
        _h.Press(Key.Backspace);
        Assert.Equal("sakan", Answer.Text);
        Assert.Equal("sakan", Answer.TextComponent!.Value);

        // The Enter that ends the edit is the field's; only the next one reaches the default button.
        _h.Press(Key.Enter);
        Assert.Equal(["sakan"], _ended);
        Assert.False(Answer.IsFocused);
        Assert.Null(_h.Engine.Ui.FocusedField);
        Assert.Empty(_clicks);

        _h.Press(Key.Enter);
        _h.Type("x");
        Assert.Equal(["sakan"], _ended);
        Assert.Equal(["Send"], _clicks);
        Assert.Equal("sakan", Answer.Text);
    }

    [Theory]
    [InlineData("Answer", 0, 0, "Answer")]
    [InlineData("Memo", 1, 0, "Memo")]
    [InlineData("Send", 1, 1, null)]
    [InlineData("nothing", 1, 0, null)]
    public void Clicking_elsewhere_ends_the_edit(string target, int ends, int sends, string? focused)
    {
        _h.Click(Answer.GetComponent<RectTransform>()!);
        _h.Type("kumo");

        var at = target == "nothing" ? new Vector2(1200, 650)
            : UiSystem.CenterOf(_h.Engine.Scenes.ActiveScene.Find(target)!.GetComponent<RectTransform>()!);
        _h.ClickAt(at);

        Assert.Equal(Enumerable.Repeat("kumo", ends), _ended);
        Assert.Equal(sends, _clicks.Count);
        Assert.Equal(focused, _h.Engine.Ui.FocusedField?.Name);
        Assert.Equal(focused == "Answer", Answer.IsFocused);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_text_and_Enter_in_one_frame_both_count()
    {
        Answer.CharacterLimit = 4;
        _h.Click(Answer.GetComponent<RectTransform>()!);

        _h.Type("sakura");
        Assert.Equal("saku", Answer.Text);
        _h.Type("x");
        Assert.Equal("saku", Answer.Text);

        _h.Press(Key.Backspace);
        _h.Engine.Input.Type("ra");
        _h.Press(Key.Enter);

        Assert.Equal(["sakr"], _ended);
    }

    private void AddField(GameObject root, string name, float x, float y)
    {
        var image = UiFixture.Panel(root, name, x, y, 500, 80);
        var label = image.GameObject.CreateChild("Text");
        label.AddComponent<RectTransform>().Stretch();
        var field = image.GameObject.AddComponent(new InputField { TextComponent = label.AddComponent<Text>() });
        if (name == "Answer")
        {
            field.OnEndEdit += _ended.Add;
        }

        _fields[name] = field;
    }
}
