/*
 * Guards the answer lists behind the topics. TopicTables names a list for each topic, optionally
 * with a second one for the opponents, and AnswerData.Find turns such a name into the words. The
 * tests compare sizes and totals with the tables, check the spelling, and pin words that must be
 * accepted or kept out. A change to a list therefore usually needs a matching change to its size
 * in the tables and to the totals here.
 */
using KotobaTide.Game.Keyboard;
using KotobaTide.Game.Topics;
using KotobaTide.Game.Topics.Data;

namespace KotobaTide.Tests.Topics;

public sealed class CatalogueTests
{
    /// <summary>
    /// Gives one row for each list, not for each topic, because several topics can share a list.
    /// The first table row with a name wins; Add returns false for the later ones.
    /// </summary>
    public static TheoryData<string, int, string?, int> Rows()
    {
        var data = new TheoryData<string, int, string?, int>();
        var seen = new HashSet<string>();
        foreach (var row in TopicTables.Regular.Concat(TopicTables.Bonus))
        {
            if (seen.Add(row.ListName))
            {
                data.Add(row.ListName, row.ListSize, row.BotListName, row.BotListSize);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_list_has_its_size_and_is_hiragana_without_repeats(string listName, int size, string? botName, int botSize)
    {
        var list = AnswerData.Find(listName)!;
        Assert.Equal(size, list.Count);
        // The answer field yields hiragana, so a word in any other script could not be matched by
        // typing.
        Assert.All(list, word => Assert.True(IsHiragana(word), $"{listName}: '{word}' is not hiragana"));
        var repeats = list.GroupBy(w => w, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        // All is true for an empty sequence, so a list without repeats passes, and a repeated word
        // passes only if it is among the KnownHomographs.
        Assert.True(repeats.All(KnownHomographs.Contains), $"{listName} repeats {string.Join("、", repeats)}");

        // A topic may have no list for the opponents, and then the checks below have nothing to
        // look at.
        if (botName is null)
        {
            return;
        }

        var bots = AnswerData.Find(botName)!;
        Assert.Equal(botSize, bots.Count);
        // Opponents may only use words that would also be accepted from the player, so a word
        // added to a bot list must be in the main list too.
        Assert.All(bots, word => Assert.Contains(word, list));
        Assert.All(bots, word => Assert.InRange(word.Length, 1, 10));
        // Different lengths give the opponents different stack heights to choose from, and four
        // distinct words keep them from running dry at once.
        Assert.True(bots.Select(w => w.Length).Distinct().Count() >= 3, $"{botName} needs words of three lengths");
        Assert.True(bots.Distinct().Count() >= 4, $"{botName} needs four distinct words");
    }

    [Fact]
    public void The_tables_hold_the_right_topics_and_the_special_lists_their_forms()
    {
        Assert.Equal(46, InputManager.TARGET_STR.Length);
        Assert.Equal(70, InputManager.BONUS_QUESTION_TITLE.Length);
        // There are 116 titles in the two tables but only 74 lists, as some lists serve more than
        // one topic.
        Assert.Equal(74, TopicTables.Regular.Concat(TopicTables.Bonus).Select(r => r.ListName).Distinct().Count());
        // DistinctBy counts a shared list once. The bot total below is a plain sum over the
        // regular rows, without that step.
        Assert.Equal(7007, TopicTables.Regular.Concat(TopicTables.Bonus).DistinctBy(r => r.ListName).Sum(r => r.ListSize));
        Assert.Equal(1810, TopicTables.Regular.Sum(r => r.BotListSize));
        // Pins a title to its index, since topics are addressed by position and an entry inserted
        // earlier would shift the rest.
        Assert.Equal("星座の名前", InputManager.TARGET_STR[31]);
        Assert.Equal("都道府県の名前", InputManager.BONUS_QUESTION_TITLE[1]);

        Assert.All(AnswerData.ANSWER_SEIZA, w => Assert.EndsWith("ざ", w, StringComparison.Ordinal));
        Assert.All(AnswerData.ANSWER_SEIZA_BOT, w => Assert.EndsWith("ざ", w, StringComparison.Ordinal));
        // Japan has 47 prefectures, of which 43 end in けん. The alternative reading いばらぎけん is
        // accepted as an answer as well, so it is left out of the count, which would otherwise be
        // 44.
        Assert.Equal(43, AnswerData.ANSWER_TODOUHU.Distinct().Count(w => w.EndsWith("けん", StringComparison.Ordinal) && w != "いばらぎけん"));
        // Assert.Subset takes the larger set first: the words on the right must all be in the
        // list, which may hold more.
        Assert.Subset(AnswerData.ANSWER_TODOUHU.ToHashSet(), new HashSet<string> { "とうきょう", "とうきょうと", "おおさか", "おおさかふ", "きょうと", "きょうとふ", "ほっかいどう", "いばらきけん", "いばらぎけん" });
        Assert.All(AnswerData.ANSWER_3Creature, w => Assert.Equal(3, w.Length));
        Assert.Subset(AnswerData.ANSWER_Noodles.ToHashSet(), new HashSet<string> { "すぱげてぃ", "すぱげってぃ" });
        Assert.All(AnswerData.ANSWER_FromAKA, w => Assert.StartsWith("あか", w, StringComparison.Ordinal));
    }

    [Fact]
    public void Lists_are_shared_and_cannot_be_changed_by_callers()
    {
        var list = AnswerData.ANSWER_FLOWER;
        // Same compares references, so the lookup by name must return the very list that the
        // member exposes, not a copy.
        Assert.Same(list, AnswerData.Find("ANSWER_FLOWER"));
        // The cast reaches the mutating side of the interface. A shared list that accepted the
        // word would change the answers for everyone who uses it.
        Assert.Throws<NotSupportedException>(() => ((IList<string>)list).Add("x"));
    }

    [Theory]
    [InlineData("ANSWER_Noodles", "はるさめ わんこそば しょうゆらーめん みそらーめん しおらーめん とんこつらーめん かたやきそば かれーうどん")]
    [InlineData("ANSWER_Soup", "まーらーたん さんらーたん わんたんすーぷ")]
    [InlineData("ANSWER_BodyParts", "おやゆび ひとさしゆび なかゆび くすりゆび こゆび")]
    [InlineData("ANSWER_Color", "れっど ぶるー いえろー ぶらうん みどりいろ むらさきいろ")]
    [InlineData("ANSWER_FAMIRES", "びっぐぼーい")]
    [InlineData("ANSWER_FoodChain", "びっぐぼーい さいぜ ろいほ さわやか")]
    [InlineData("ANSWER_ChineseFood", "しょうろんぽう しょーろんぽー")]
    [InlineData("ANSWER_ANIME", "るぱん ちびまるこ はいじ きめつ")]
    [InlineData("ANSWER_TrumpGame", "しちならべ ななならべ")]
    [InlineData("ANSWER_KAGU", "からーぼっくす しょくたく")]
    public void Answers_a_player_gives_first_are_accepted(string listName, string words)
    {
        var list = AnswerData.Find(listName)!;
        // The words are split at single spaces, so a doubled space in a row would produce an empty
        // word and fail the test.
        Assert.All(words.Split(' '), word => Assert.Contains(word, list));
    }

    // The answers that come to mind once the first few are taken, as the lists store them.
    [Theory]
    [InlineData("ANSWER_ScaryThings", "ばけもの かいぶつ なまはげ じごく じこ ちぇーんそー はんにゃ にほんにんぎょう つりばし ぜっきょうましん")]
    [InlineData("ANSWER_UseEgg", "たにんどん かつとじ にらたま とんぺいやき はむえっぐ たまごさらだ けーき どらやき だてまき おでん")]
    [InlineData("ANSWER_Pain", "さいけつ よぼうせっしゅ おやしらず ばっし ちかくかびん へんずつう せいざ はりねずみ むかで むしさされ")]
    [InlineData("ANSWER_SoftStuff", "べっど ざぶとん てぃっしゅ しゅーくりーむ おかゆ おしり ひつじ ねりけし ましまろ にのうで")]
    [InlineData("ANSWER_LongStuff", "めんぼう はぶらし はりがね ゆび ななふし にほんれっとう ちり はるさめ にら くぎ")]
    [InlineData("ANSWER_Smell", "しゅうどうふ どくだみ へどろ うわばき ぶーつ おしっこ たいしゅう げっぷ ごみすてば どうぶつえん")]
    [InlineData("ANSWER_OSAKA", "こなもん ゆにば ゆーえすじぇい ねぎやき みっくすじゅーす おおきに ほんま ぼけ てんかのだいどころ とよとみひでよし")]
    [InlineData("ANSWER_WHITE", "けしごむ かべ しょうじ うわばき てんし はと しろいこいびと さら みっふぃー しまえなが")]
    [InlineData("ANSWER_CHOMIRYO", "さけ さらだゆ おりーぶおいる しろだし がらすーぷ あじしお しおこうじ くろず")]
    [InlineData("ANSWER_Snack", "おにぎりせんべい かきぴー さくさくぱんだ しげきっくす ちゅっぱちゃっぷす はりぼー まいくぽっぷこーん むーんらいと みるくきゃらめる らむね")]
    [InlineData("ANSWER_ChocolateSnack", "さくさくぱんだ こあら はーとちょこ みるくちょこ うぃすきーぼんぼん ばとんどーる ぜろ ふぇれろ ふぃんがーちょこ なまちょこ")]
    [InlineData("ANSWER_ONIGIRI", "しーちきん しおこんぶ かつおぶし やきにく べにしゃけ たまごやき ちーず うめかつお ぽーくたまご のりつくだに")]
    [InlineData("ANSWER_Spicy", "ぶるだっく かれーうどん ぼうりょくはばねろ たこす ぶたきむち まーぼーはるさめ ししとう だいこんおろし てばさき きむちちげ")]
    [InlineData("ANSWER_ChineseFood", "ればにら にられば あんまん じゃじゃめん えびぎょうざ まーらーかお やむちゃ わんたんめん たんめん ひやしちゅうか")]
    [InlineData("ANSWER_Tea", "ろいやるみるくてぃー あいすてぃー じゅうろくちゃ そうけんびちゃ くろまめちゃ こんぶちゃ")]
    [InlineData("ANSWER_NORIMONO", "れっしゃ とっきゅう ごーかーと べびーかー くるまいす すけぼー ゆうらんせん すいじょうばいく みきさーしゃ")]
    [InlineData("ANSWER_WantsThings", "ぶらんどもの あいぱっど ろれっくす ゆうきゅう ふろうしょとく じしん やるき たいりょく へいわ ねっくれす")]
    [InlineData("ANSWER_HIGH", "えっふぇるとう ぴらみっど かんらんしゃ はーどる いしき へんさち しちょうりつ いせえび すまほ けっこんしき")]
    [InlineData("ANSWER_JOHNNYS", "じゃにーずうぇすと うぇすと なにだん たきつば")]
    [InlineData("ANSWER_BodyParts", "かみ")]
    public void Answers_that_come_to_mind_after_the_first_few_are_accepted(string listName, string words)
    {
        var list = AnswerData.Find(listName)!;
        Assert.All(words.Split(' '), word => Assert.Contains(word, list));
    }

    // What the answer field makes of romaji typed as a player types it must be what the list holds.
    [Theory]
    [InlineData("ANSWER_JOHNNYS", "jani-zuwesuto")]
    [InlineData("ANSWER_JOHNNYS", "wesuto")]
    [InlineData("ANSWER_ChocolateSnack", "wisuki-bonbon")]
    [InlineData("ANSWER_WHITE", "miffi-")]
    [InlineData("ANSWER_OSAKA", "yu-esuje-")]
    [InlineData("ANSWER_OSAKA", "yu-esujei")]
    public void Romaji_typed_for_an_answer_gives_the_listed_form(string listName, string keys)
    {
        // Sends the keys through the composer instead of comparing kana directly. For example,
        // wisuki-bonbon must come out as うぃすきーぼんぼん: the hyphen becomes the long mark, and the
        // final n, with no letter after it, must have become ん by the time Submit returns.
        var composer = new RomajiComposer();
        composer.Type(keys);

        Assert.Contains(composer.Submit(), AnswerData.Find(listName)!);
    }

    /// <summary>
    /// Without a third value the whole first list must be contained in the second. With one, only
    /// that word must be in both, and the lists may differ otherwise.
    /// </summary>
    [Theory]
    [InlineData("ANSWER_FAMIRES", "ANSWER_FoodChain")]
    [InlineData("ANSWER_Soup", "ANSWER_Spicy", "まーらーたん")]
    [InlineData("ANSWER_Noodles", "ANSWER_HOKKAIDO", "みそらーめん")]
    [InlineData("ANSWER_Noodles", "ANSWER_ChineseFood", "かたやきそば")]
    public void A_word_one_list_accepts_for_this_topic_is_not_refused_by_the_other(string wider, string other, string? word = null)
    {
        var accepted = AnswerData.Find(wider)!;
        var otherList = AnswerData.Find(other)!;
        if (word is null)
        {
            // Except leaves the words that the other list lacks, so a failure shows exactly what
            // is missing.
            Assert.Empty(accepted.Except(otherList));
        }
        else
        {
            Assert.Contains(word, accepted);
            Assert.Contains(word, otherList);
        }
    }

    /// <summary>
    /// Most rows bar a word from the opponents' list only, so the player may still be allowed to
    /// give it. The ANSWER_KAGU row bars its words from the main list.
    /// </summary>
    [Theory]
    [InlineData("ANSWER_FLOWER_BOT", "ほととぎす")]
    [InlineData("ANSWER_NORIMONO_BOT", "かんらんしゃ")]
    [InlineData("ANSWER_HOUSEKI_BOT", "くんつぁいと もるがないと らりまー")]
    [InlineData("ANSWER_SEIZA_BOT", "ほうおうざ きりんざ")]
    [InlineData("ANSWER_TrumpGame_BOT", "ばから")]
    [InlineData("ANSWER_KAGU", "かーてん かーぺっと ふとん")]
    public void Words_that_feel_wrong_for_the_topic_are_not_used(string listName, string words)
    {
        var list = AnswerData.Find(listName)!;
        Assert.All(words.Split(' '), word => Assert.DoesNotContain(word, list));
    }

    /// <summary>
    /// Words that may occur more than once in a list without failing the repeat check.
    /// </summary>
    private static readonly HashSet<string> KnownHomographs = ["にどらん", "ちっぷ", "さりー"];

    /// <summary>
    /// Accepts U+3041 to U+3096 and the long vowel mark, which lies outside that range. The length
    /// test is needed because All is true for an empty word. Katakana, kanji, spaces and Latin
    /// letters fail.
    /// </summary>
    private static bool IsHiragana(string word) => word.Length > 0 && word.All(c => c is >= '\u3041' and <= '\u3096' or 'ー');
}
