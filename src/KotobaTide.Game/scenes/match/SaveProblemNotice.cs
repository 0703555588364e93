using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// A box in the bottom left corner of every screen, shown while the progress store says that changes are not
/// being saved (a read-only or locked file), so the player is never led to think the game was saved.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string Headline = "セーブできません：進行状況は未保存です";

    private GameObject? _strip;
    private Text? _detail;
    private string? _shown;

    public override void Awake()
    {
        Engine.Scenes.DontDestroyOnLoad(GameObject);
        GameObject.AddComponent(new Canvas { SortOrder = 900, Expand = true });
        GameObject.AddComponent<RectTransform>();
        // The bottom left corner stays clear of the header, the topic, the answer list, the lanes and the bottom ads.
        _strip = UiBuilder.Node(GameObject, "SaveProblemStrip", new Vector2(0f, 0f), new Vector2(10, 8), new Vector2(390, 84), new Vector2(0f, 0f));
        UiBuilder.Panel(_strip, Color.FromHex("#B3261E"), radius: 0.2f);
        var headline = UiBuilder.Node(_strip, "Headline", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(370, 24), new Vector2(0.5f, 1f));
        UiBuilder.Label(headline, "Text", Headline, 16, Color.White);
        var detail = UiBuilder.Node(_strip, "Detail", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(370, 52), new Vector2(0.5f, 0f));
        _detail = UiBuilder.Label(detail, "Text", "", 12, Color.White);
        _strip.SetActive(false);
    }

    public override void Update()
    {
        var problem = PlayerPrefs.Problem;
        if (ReferenceEquals(problem, _shown))
        {
            return;
        }

        _shown = problem;
        _detail!.Value = problem ?? "";
        _strip!.SetActive(problem is not null);
    }

    /// <summary>Whether the strip is up, and with which line.</summary>
    public string? Shown => _strip is { ActiveSelf: true } ? _shown : null;
}
