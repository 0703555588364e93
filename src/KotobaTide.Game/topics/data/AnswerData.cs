using System.Collections.ObjectModel;

namespace KotobaTide.Game.Topics.Data;

/// <summary>
/// Every word list of the game: the accepted words of each topic and the words the computer
/// opponents answer with. The lists are read once from the assembly's embedded text files
/// (one word per line) and shared read-only for the life of the process.
/// </summary>
public static class AnswerData
{
    private static readonly Dictionary<string, IReadOnlyList<string>> ByName = new(StringComparer.Ordinal);

    public static readonly IReadOnlyList<string> ANSWER_3Creature = Load("ANSWER_3Creature");
    public static readonly IReadOnlyList<string> ANSWER_ANIMAL = Load("ANSWER_ANIMAL");
    public static readonly IReadOnlyList<string> ANSWER_ANIMAL_BOT = Load("ANSWER_ANIMAL_BOT");
    public static readonly IReadOnlyList<string> ANSWER_ANIME = Load("ANSWER_ANIME");
    public static readonly IReadOnlyList<string> ANSWER_ANIME_BOT = Load("ANSWER_ANIME_BOT");
    public static readonly IReadOnlyList<string> ANSWER_ANPANMANChara = Load("ANSWER_ANPANMANChara");
    public static readonly IReadOnlyList<string> ANSWER_BadThings = Load("ANSWER_BadThings");
    public static readonly IReadOnlyList<string> ANSWER_BodyParts = Load("ANSWER_BodyParts");
    public static readonly IReadOnlyList<string> ANSWER_Bread = Load("ANSWER_Bread");
    public static readonly IReadOnlyList<string> ANSWER_Bread_BOT = Load("ANSWER_Bread_BOT");
    public static readonly IReadOnlyList<string> ANSWER_CHOMIRYO = Load("ANSWER_CHOMIRYO");
    public static readonly IReadOnlyList<string> ANSWER_CHOMIRYO_BOT = Load("ANSWER_CHOMIRYO_BOT");
    public static readonly IReadOnlyList<string> ANSWER_COUNTRY = Load("ANSWER_COUNTRY");
    public static readonly IReadOnlyList<string> ANSWER_COUNTRY_BOT = Load("ANSWER_COUNTRY_BOT");
    public static readonly IReadOnlyList<string> ANSWER_ChildsPlay = Load("ANSWER_ChildsPlay");
    public static readonly IReadOnlyList<string> ANSWER_ChildsPlay_BOT = Load("ANSWER_ChildsPlay_BOT");
    public static readonly IReadOnlyList<string> ANSWER_ChineseFood = Load("ANSWER_ChineseFood");
    public static readonly IReadOnlyList<string> ANSWER_ChocolateSnack = Load("ANSWER_ChocolateSnack");
    public static readonly IReadOnlyList<string> ANSWER_ChocolateSnack_BOT = Load("ANSWER_ChocolateSnack_BOT");
    public static readonly IReadOnlyList<string> ANSWER_Chrismas = Load("ANSWER_Chrismas");
    public static readonly IReadOnlyList<string> ANSWER_Chrismas_BOT = Load("ANSWER_Chrismas_BOT");
    public static readonly IReadOnlyList<string> ANSWER_ClassRoom = Load("ANSWER_ClassRoom");
    public static readonly IReadOnlyList<string> ANSWER_ClassRoom_BOT = Load("ANSWER_ClassRoom_BOT");
    public static readonly IReadOnlyList<string> ANSWER_Color = Load("ANSWER_Color");
    public static readonly IReadOnlyList<string> ANSWER_DORAEMONChara = Load("ANSWER_DORAEMONChara");
    public static readonly IReadOnlyList<string> ANSWER_DisneyChara = Load("ANSWER_DisneyChara");
    public static readonly IReadOnlyList<string> ANSWER_FAMIRES = Load("ANSWER_FAMIRES");
    public static readonly IReadOnlyList<string> ANSWER_FAMIRES_BOT = Load("ANSWER_FAMIRES_BOT");
    public static readonly IReadOnlyList<string> ANSWER_FLOWER = Load("ANSWER_FLOWER");
    public static readonly IReadOnlyList<string> ANSWER_FLOWER_BOT = Load("ANSWER_FLOWER_BOT");
    public static readonly IReadOnlyList<string> ANSWER_FRUITS = Load("ANSWER_FRUITS");
    public static readonly IReadOnlyList<string> ANSWER_FRUITS_BOT = Load("ANSWER_FRUITS_BOT");
    public static readonly IReadOnlyList<string> ANSWER_Fast = Load("ANSWER_Fast");
    public static readonly IReadOnlyList<string> ANSWER_Fast_BOT = Load("ANSWER_Fast_BOT");
    public static readonly IReadOnlyList<string> ANSWER_FoodChain = Load("ANSWER_FoodChain");
    public static readonly IReadOnlyList<string> ANSWER_FromAKA = Load("ANSWER_FromAKA");
    public static readonly IReadOnlyList<string> ANSWER_FromAKA_BOT = Load("ANSWER_FromAKA_BOT");
    public static readonly IReadOnlyList<string> ANSWER_GAKKI = Load("ANSWER_GAKKI");
    public static readonly IReadOnlyList<string> ANSWER_GAKKI_BOT = Load("ANSWER_GAKKI_BOT");
    public static readonly IReadOnlyList<string> ANSWER_GHIBLIChara = Load("ANSWER_GHIBLIChara");
    public static readonly IReadOnlyList<string> ANSWER_GHIBLIChara_BOT = Load("ANSWER_GHIBLIChara_BOT");
    public static readonly IReadOnlyList<string> ANSWER_GHIBLIMovie = Load("ANSWER_GHIBLIMovie");
    public static readonly IReadOnlyList<string> ANSWER_HIGH = Load("ANSWER_HIGH");
    public static readonly IReadOnlyList<string> ANSWER_HIGH_BOT = Load("ANSWER_HIGH_BOT");
    public static readonly IReadOnlyList<string> ANSWER_HOKKAIDO = Load("ANSWER_HOKKAIDO");
    public static readonly IReadOnlyList<string> ANSWER_HOKKAIDO_BOT = Load("ANSWER_HOKKAIDO_BOT");
    public static readonly IReadOnlyList<string> ANSWER_HOUSEKI = Load("ANSWER_HOUSEKI");
    public static readonly IReadOnlyList<string> ANSWER_HOUSEKI_BOT = Load("ANSWER_HOUSEKI_BOT");
    public static readonly IReadOnlyList<string> ANSWER_IceCream = Load("ANSWER_IceCream");
    public static readonly IReadOnlyList<string> ANSWER_IceCream_BOT = Load("ANSWER_IceCream_BOT");
    public static readonly IReadOnlyList<string> ANSWER_JOHNNYS = Load("ANSWER_JOHNNYS");
    public static readonly IReadOnlyList<string> ANSWER_JOHNNYS_BOT = Load("ANSWER_JOHNNYS_BOT");
    public static readonly IReadOnlyList<string> ANSWER_KADEN = Load("ANSWER_KADEN");
    public static readonly IReadOnlyList<string> ANSWER_KADEN_BOT = Load("ANSWER_KADEN_BOT");
    public static readonly IReadOnlyList<string> ANSWER_KAGU = Load("ANSWER_KAGU");
    public static readonly IReadOnlyList<string> ANSWER_KONBINI = Load("ANSWER_KONBINI");
    public static readonly IReadOnlyList<string> ANSWER_KONBINI_BOT = Load("ANSWER_KONBINI_BOT");
    public static readonly IReadOnlyList<string> ANSWER_LastName = Load("ANSWER_LastName");
    public static readonly IReadOnlyList<string> ANSWER_Lessons = Load("ANSWER_Lessons");
    public static readonly IReadOnlyList<string> ANSWER_LongStuff = Load("ANSWER_LongStuff");
    public static readonly IReadOnlyList<string> ANSWER_Music = Load("ANSWER_Music");
    public static readonly IReadOnlyList<string> ANSWER_Music_BOT = Load("ANSWER_Music_BOT");
    public static readonly IReadOnlyList<string> ANSWER_NORIMONO = Load("ANSWER_NORIMONO");
    public static readonly IReadOnlyList<string> ANSWER_NORIMONO_BOT = Load("ANSWER_NORIMONO_BOT");
    public static readonly IReadOnlyList<string> ANSWER_Noodles = Load("ANSWER_Noodles");
    public static readonly IReadOnlyList<string> ANSWER_OKINAWA = Load("ANSWER_OKINAWA");
    public static readonly IReadOnlyList<string> ANSWER_OKINAWA_BOT = Load("ANSWER_OKINAWA_BOT");
    public static readonly IReadOnlyList<string> ANSWER_ONIGIRI = Load("ANSWER_ONIGIRI");
    public static readonly IReadOnlyList<string> ANSWER_OSAKA = Load("ANSWER_OSAKA");
    public static readonly IReadOnlyList<string> ANSWER_OSAKA_BOT = Load("ANSWER_OSAKA_BOT");
    public static readonly IReadOnlyList<string> ANSWER_OSHOGATSU = Load("ANSWER_OSHOGATSU");
    public static readonly IReadOnlyList<string> ANSWER_OSHOGATSU_BOT = Load("ANSWER_OSHOGATSU_BOT");
    public static readonly IReadOnlyList<string> ANSWER_OldTale = Load("ANSWER_OldTale");
    public static readonly IReadOnlyList<string> ANSWER_OldTale_BOT = Load("ANSWER_OldTale_BOT");
    public static readonly IReadOnlyList<string> ANSWER_Pain = Load("ANSWER_Pain");
    public static readonly IReadOnlyList<string> ANSWER_Pokemon = Load("ANSWER_Pokemon");
    public static readonly IReadOnlyList<string> ANSWER_PopularMANGA = Load("ANSWER_PopularMANGA");
    public static readonly IReadOnlyList<string> ANSWER_RED = Load("ANSWER_RED");
    public static readonly IReadOnlyList<string> ANSWER_RED_BOT = Load("ANSWER_RED_BOT");
    public static readonly IReadOnlyList<string> ANSWER_SAZAEChara = Load("ANSWER_SAZAEChara");
    public static readonly IReadOnlyList<string> ANSWER_SAZAEChara_BOT = Load("ANSWER_SAZAEChara_BOT");
    public static readonly IReadOnlyList<string> ANSWER_SEIZA = Load("ANSWER_SEIZA");
    public static readonly IReadOnlyList<string> ANSWER_SEIZA_BOT = Load("ANSWER_SEIZA_BOT");
    public static readonly IReadOnlyList<string> ANSWER_SPORTS = Load("ANSWER_SPORTS");
    public static readonly IReadOnlyList<string> ANSWER_SPORTSWEAR = Load("ANSWER_SPORTSWEAR");
    public static readonly IReadOnlyList<string> ANSWER_SPORTSWEAR_BOT = Load("ANSWER_SPORTSWEAR_BOT");
    public static readonly IReadOnlyList<string> ANSWER_SPORTS_BOT = Load("ANSWER_SPORTS_BOT");
    public static readonly IReadOnlyList<string> ANSWER_SQUARE = Load("ANSWER_SQUARE");
    public static readonly IReadOnlyList<string> ANSWER_SQUARE_BOT = Load("ANSWER_SQUARE_BOT");
    public static readonly IReadOnlyList<string> ANSWER_SUSHI = Load("ANSWER_SUSHI");
    public static readonly IReadOnlyList<string> ANSWER_SUSHI_BOT = Load("ANSWER_SUSHI_BOT");
    public static readonly IReadOnlyList<string> ANSWER_ScaryThings = Load("ANSWER_ScaryThings");
    public static readonly IReadOnlyList<string> ANSWER_Smell = Load("ANSWER_Smell");
    public static readonly IReadOnlyList<string> ANSWER_Snack = Load("ANSWER_Snack");
    public static readonly IReadOnlyList<string> ANSWER_Snack_BOT = Load("ANSWER_Snack_BOT");
    public static readonly IReadOnlyList<string> ANSWER_SodaJuice = Load("ANSWER_SodaJuice");
    public static readonly IReadOnlyList<string> ANSWER_SoftStuff = Load("ANSWER_SoftStuff");
    public static readonly IReadOnlyList<string> ANSWER_Soup = Load("ANSWER_Soup");
    public static readonly IReadOnlyList<string> ANSWER_Spicy = Load("ANSWER_Spicy");
    public static readonly IReadOnlyList<string> ANSWER_Stationaly = Load("ANSWER_Stationaly");
    public static readonly IReadOnlyList<string> ANSWER_Stationaly_BOT = Load("ANSWER_Stationaly_BOT");
    public static readonly IReadOnlyList<string> ANSWER_Summer = Load("ANSWER_Summer");
    public static readonly IReadOnlyList<string> ANSWER_Summer_BOT = Load("ANSWER_Summer_BOT");
    public static readonly IReadOnlyList<string> ANSWER_TODOUHU = Load("ANSWER_TODOUHU");
    public static readonly IReadOnlyList<string> ANSWER_Tea = Load("ANSWER_Tea");
    public static readonly IReadOnlyList<string> ANSWER_Tea_BOT = Load("ANSWER_Tea_BOT");
    public static readonly IReadOnlyList<string> ANSWER_ToolDORAEMON = Load("ANSWER_ToolDORAEMON");
    public static readonly IReadOnlyList<string> ANSWER_TrumpGame = Load("ANSWER_TrumpGame");
    public static readonly IReadOnlyList<string> ANSWER_TrumpGame_BOT = Load("ANSWER_TrumpGame_BOT");
    public static readonly IReadOnlyList<string> ANSWER_UseEgg = Load("ANSWER_UseEgg");
    public static readonly IReadOnlyList<string> ANSWER_VEGITABLE = Load("ANSWER_VEGITABLE");
    public static readonly IReadOnlyList<string> ANSWER_VEGITABLE_BOT = Load("ANSWER_VEGITABLE_BOT");
    public static readonly IReadOnlyList<string> ANSWER_WHITE = Load("ANSWER_WHITE");
    public static readonly IReadOnlyList<string> ANSWER_WHITE_BOT = Load("ANSWER_WHITE_BOT");
    public static readonly IReadOnlyList<string> ANSWER_WantsThings = Load("ANSWER_WantsThings");
    public static readonly IReadOnlyList<string> ANSWER_WantsThings_BOT = Load("ANSWER_WantsThings_BOT");
    public static readonly IReadOnlyList<string> ANSWER_Winter = Load("ANSWER_Winter");
    public static readonly IReadOnlyList<string> ANSWER_Winter_BOT = Load("ANSWER_Winter_BOT");
    public static readonly IReadOnlyList<string> ANSWER_YATAI = Load("ANSWER_YATAI");
    public static readonly IReadOnlyList<string> ANSWER_YATAI_BOT = Load("ANSWER_YATAI_BOT");

    /// <summary>All lists by name.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> Lists => ByName;

    /// <summary>The list called <paramref name="name"/>, or null when there is none.</summary>
    public static IReadOnlyList<string>? Find(string name) => ByName.GetValueOrDefault(name);

    private static ReadOnlyCollection<string> Load(string name)
    {
        var words = ReadLines(name);
        var list = new ReadOnlyCollection<string>(words);
        ByName[name] = list;
        return list;
    }

    internal static string[] ReadLines(string resourceBaseName) =>
        KotobaTide.Game.Foundation.EmbeddedLines.Read($"topics.data.{resourceBaseName}.txt") ?? Missing(resourceBaseName);

    private static string[] Missing(string name)
    {
        KotobaTide.Engine.Diagnostics.Debug.LogError($"Word list {name} is missing from the game data.");
        return [];
    }
}
