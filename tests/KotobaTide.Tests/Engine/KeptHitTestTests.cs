using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

/// <summary>
/// Hit-tests and the list of usable buttons read the engine's kept lists while nothing changed the
/// objects since they were refreshed, and walk the canvases otherwise: both ways give the same answers.
/// </summary>
public sealed class KeptHitTestTests
{
    private readonly EngineHarness _h = new();
    private readonly Dictionary<string, GameObject> _objects = [];

    private void Build(Scene s)
    {
        var overlay = UiFixture.Canvas(s, "Overlay", sortOrder: 2);
        Keep(UiFixture.Button(overlay, "Popup", 600, 100, 200, 200).GameObject);
        var dialog = UiFixture.Rect(overlay, "Dialog", 900, 300, 300, 300).GameObject;
        dialog.AddComponent(new CanvasGroup { Interactable = false });
        Keep(dialog);
        Keep(UiFixture.Button(dialog, "Greyed", 0, 0, 300, 150).GameObject);

        var root = UiFixture.Canvas(s, "Base");
        var back = UiFixture.Button(root, "Back", 100, 100, 400, 200);
        back.IsDefault = true;
        Keep(back.GameObject);
        Keep(UiFixture.Button(back.GameObject, "Badge", 20, 20, 60, 60).GameObject);
        Keep(UiFixture.Button(root, "Front", 300, 100, 400, 200).GameObject);
        var folded = UiFixture.Rect(root, "Folded", 50, 400, 500, 200).GameObject;
        Keep(folded);
        Keep(UiFixture.Button(folded, "Inside", 0, 0, 200, 100).GameObject);
        Keep(UiFixture.Panel(root, "Backdrop", 0, 0, 1280, 720).GameObject);

        var modal = UiFixture.Canvas(s, "Modal", sortOrder: 1);
        modal.GetComponent<Canvas>()!.Modal = true;
        Keep(modal);
        Keep(UiFixture.Button(modal, "Sure", 500, 250, 300, 120).GameObject);
    }

    private void Keep(GameObject obj) => _objects[obj.Name] = obj;

    /// <summary>Every hit over a grid of the screen and the usable buttons, by name.</summary>
    private string Answers()
    {
        var ui = _h.Engine.Ui;
        var hits = new List<string>();
        for (var x = 10; x < 1280; x += 40)
        {
            for (var y = 10; y < 720; y += 40)
            {
                hits.Add(ui.HitTest(new Vector2(x, y))?.Name ?? "-");
            }
        }

        return string.Join(",", hits) + " | " + string.Join(",", ui.UsableButtons().Select(b => b.Name)) + " | " + ui.EnterTarget()?.Name;
    }

    /// <summary>The answers from the kept lists, then the same after a change that leaves the interface alone but makes the lists stale.</summary>
    private (string Kept, string Walked) BothWays()
    {
        var kept = Answers();
        _h.Engine.Scenes.ActiveScene.Create("Unrelated");
        return (kept, Answers());
    }

    public static TheoryData<string> Changes() => ["none", "modal closed", "badge squashed", "folded shown", "backdrop off", "dialog open"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Kept_lists_and_a_walk_of_the_canvases_give_the_same_hits_and_buttons(string change)
    {
        _h.LoadScene("Kept", Build);
        _objects["Folded"].Transform.LocalScale = new Vector3(0f, 1f, 1f);
        _h.Frames(1);

        // Changes that are not structural leave the kept lists fresh; structural ones are made a frame ahead.
        switch (change)
        {
            case "modal closed":
                _objects["Modal"].SetActive(false);
                _h.Frames(1);
                break;
            case "badge squashed":
                _objects["Badge"].Transform.LocalScale = new Vector3(1f, 0f, 1f);
                break;
            case "folded shown":
                _objects["Folded"].Transform.LocalScale = Vector3.One;
                break;
            case "backdrop off":
                _objects["Backdrop"].GetComponent<Image>()!.RaycastTarget = false;
                _objects["Modal"].GetComponent<Canvas>()!.Modal = false;
                break;
            case "dialog open":
                _objects["Dialog"].GetComponent<CanvasGroup>()!.Interactable = true;
                _objects["Back"].GetComponent<Button>()!.Interactable = false;
                break;
        }

        var (kept, walked) = BothWays();

        Assert.Equal(walked, kept);
        Assert.Contains(change == "modal closed" ? "Front" : "Sure", kept, StringComparison.Ordinal);
    }
}
