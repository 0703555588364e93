using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.HouseAds;

/// <summary>One house ad: a feature of the game itself, with its picture and colours.</summary>
/// <remarks>The tagline breaks its lines where a small card should; a banner shows it on one line.</remarks>
public sealed record HouseAdCreative(string Title, string Tagline, SpriteShape Icon, Color Background, Color Accent, string? Glyph = null)
{
    public string OneLineTagline { get; } = Tagline.Replace("\n", "", StringComparison.Ordinal);
}

/// <summary>The house ads: each one points the player at something the game offers.</summary>
public static class HouseAdCreatives
{
    public static readonly HouseAdCreative[] All =
    [
        new("キャラクター図鑑", "なかまのキャラをあつめよう！\nコインでガチャ、動画でゲット", SpriteShape.Star, Color.FromHex("#2C6FB7"), Color.FromHex("#FFD54A")),
        new("ボーナスステージ", "60秒でタワーをのぼって\nコインをゲット！", SpriteShape.Coin, Color.FromHex("#E0672E"), Color.FromHex("#FFE08A")),
        new("プラスブロック", "ピンチのときは5つのブロックで\n一気に逆転！", SpriteShape.RoundedRect, Color.FromHex("#3C9D5D"), Color.FromHex("#C9F2B5"), "＋"),
        new("宝箱", "カギを3つあつめて\n宝箱をあけよう！", SpriteShape.Key, Color.FromHex("#7A4FB5"), Color.FromHex("#FFC83D")),
        new("海賊の襲撃", "海賊をよんで\nライバルのブロックをくずせ！", SpriteShape.Wave, Color.FromHex("#23324A"), Color.FromHex("#7FD3FF")),
    ];
}
