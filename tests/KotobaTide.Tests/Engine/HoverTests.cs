using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

/// <summary>The button under the pointer shows it by its tint, unless the run turned hover off (no window); presses work either way.</summary>
public sealed class HoverTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_button_under_the_pointer_is_tinted_only_while_hover_shows(bool showsHover)
    {
        var h = new EngineHarness();
        var clicks = new List<string>();
        Button button = null!;
        h.LoadScene("Hover", s =>
        {
            var canvas = UiFixture.Canvas(s, "Canvas");
            button = UiFixture.Button(canvas, "Play", 100, 100, 200, 80, clicks);
        });
        h.Engine.Ui.ShowsHover = showsHover;
        var image = button.GetComponent<Image>()!;
        var over = UiSystem.CenterOf(button.GetComponent<RectTransform>()!);

        h.Engine.Input.PointerPosition = over;
        h.Frames(2);
        Assert.Equal(showsHover, button.IsHovered);
        Assert.Equal(showsHover ? button.HoverTint : button.NormalTint, image.Tint);

        h.Engine.Input.PointerPosition = new Vector2(900, 600);
        h.Frames(2);
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalTint, image.Tint);

        h.ClickAt(over);
        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void Turning_hover_off_clears_the_hover_shown_now()
    {
        var h = new EngineHarness();
        Button button = null!;
        h.LoadScene("Hover", s => button = UiFixture.Button(UiFixture.Canvas(s, "Canvas"), "Play", 100, 100, 200, 80));
        h.Engine.Input.PointerPosition = UiSystem.CenterOf(button.GetComponent<RectTransform>()!);
        h.Frames(2);
        Assert.True(button.IsHovered);

        h.Engine.Ui.ShowsHover = false;
        h.Frames(1);
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalTint, button.GetComponent<Image>()!.Tint);
    }
}
