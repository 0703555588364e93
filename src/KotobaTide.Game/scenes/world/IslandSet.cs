using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// The islands the tournament travels past, one after another, each with its sky, its sea and
/// its icon on the progress bar. Islands stand far behind the lanes (z 25 to 60) and never
/// between the camera and the players. The flower island floats: it is made to be a child of
/// the sea, built around the surface; every other island is placed in world coordinates.
/// </summary>
public static partial class IslandSet
{
    /// <summary>The island that rides on the sea instead of standing on the sea floor.</summary>
    internal const int FloatingIsland = 5;

    /// <summary>The island that also gets <see cref="ToudaiBoat"/>.</summary>
    internal const int LighthouseIsland = 3;

    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(["ヤシの浜辺", "火山島", "雪の島", "灯台の岬", "ジャングル遺跡", "花の浮島"]);

    public static ObjectTemplate[] Islands() =>
    [
        new("Island0", PalmBeach),
        new("Island1", Volcano),
        new("Island2", SnowyIsland),
        new("Island3", LighthouseCape),
        new("Island4", JungleRuins),
        new("Island5", FlowerFloat),
    ];

    /// <summary>A little sailing boat by the lighthouse cape, placed in the sea's own coordinates so it rides the tide.</summary>
    public static ObjectTemplate ToudaiBoat() => new("ToudaiBoat", SailingBoat);

    public static SkyLook[] Skies() =>
    [
        new(Color.FromHex("#3FA9F5"), Color.FromHex("#CFEFFF")),
        new(Color.FromHex("#5A2A3C"), Color.FromHex("#FF8A3D")),
        new(Color.FromHex("#8FB8DE"), Color.FromHex("#EEF6FB")),
        new(Color.FromHex("#7A5BA8"), Color.FromHex("#FFB0A8")),
        new(Color.FromHex("#0F5E63"), Color.FromHex("#9FE3C7")),
        new(Color.FromHex("#9B84E0"), Color.FromHex("#FBE3F5")),
    ];

    public static Material[] WaterLooks() =>
    [
        Water("turquoise sea", "#1FC8C8", "#BFFAF2"),
        Water("volcanic sea", "#1E4E5A", "#7FB7BC"),
        Water("icy sea", "#7FC8F0", "#F2FBFF"),
        Water("deep sea", "#1F5FAF", "#A9D4FF"),
        Water("jungle sea", "#2FA36B", "#B8F0CF"),
        Water("dream sea", "#8A6BD8", "#E6DAFF"),
    ];

    /// <summary>One icon per island and a seventh for the island after the last, which is the first one again.</summary>
    public static Sprite[] Icons()
    {
        Sprite[] icons =
        [
            Icon("IslandIcon0", "#F2D89A", 0),
            Icon("IslandIcon1", "#8C6B55", 1),
            Icon("IslandIcon2", "#E8F1FA", 2),
            Icon("IslandIcon3", "#D9C9A8", 3),
            Icon("IslandIcon4", "#5BBF6A", 4),
            Icon("IslandIcon5", "#B8E07A", 5),
        ];
        return [.. icons, icons[0] with { Name = "IslandIcon0Again" }];
    }

    private static Material Water(string name, string hex, string crest) =>
        new(name, Color.FromHex(hex).WithAlpha(0.75f), Shading.Water) { Accent = Color.FromHex(crest) };

    /// <summary>A round picture of the island: its ground colour and its landmark.</summary>
    private static Sprite Icon(string name, string ground, int landmark) =>
        new(name, SpriteShape.IslandBadge) { Accent = Color.FromHex(ground), Variant = landmark };
}
