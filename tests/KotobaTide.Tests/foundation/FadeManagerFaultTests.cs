using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Foundation;

public sealed class FadeManagerFaultTests
{
    [Fact]
    public void A_new_engine_keeps_its_own_fade_manager_while_an_earlier_engine_still_has_one()
    {
        var earlier = new EngineHarness();
        earlier.LoadScene("Boot", s => s.Create("FadeManager").AddComponent<FadeManager>());
        var later = new EngineHarness();
        FadeManager mine = null!;
        later.LoadScene("Boot", s => mine = s.Create("FadeManager").AddComponent<FadeManager>());

        Assert.False(mine.GameObject.IsDestroyed);
        Assert.Same(mine, FadeManager.Instance(later.Engine));
    }

    [Fact]
    public void The_copy_that_gives_way_draws_nothing_in_the_frame_it_still_exists()
    {
        var h = new EngineHarness();
        FadeManager fade = null!;
        h.LoadScene("Boot", s => fade = s.Create("FadeManager").AddComponent(new FadeManager { DebugMode = false }));
        Assert.False(fade.GameObject.IsDestroyed);
        h.Engine.Scenes.Register("Next", s => s.Create("FadeManager").AddComponent(new FadeManager { DebugMode = true }));
        var drawn = new List<GuiCommandKind>();
        h.Engine.FrameEnded += () => drawn.AddRange(h.Engine.Gui.Commands.Select(c => c.Kind));

        fade.LoadLevel("Next", 0.2f);
        h.Until(() => !fade.isFading, timeout: 2);

        Assert.All(drawn, kind => Assert.Equal(GuiCommandKind.Texture, kind));
        fade.GameObject.Destroy();
        h.Frames(1);
    }
}
