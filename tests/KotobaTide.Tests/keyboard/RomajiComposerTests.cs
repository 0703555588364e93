/*
 * Feeds typed romaji to the composer, with no match or keyboard around it, and checks the kana
 * that comes out. The composer holds settled text in Committed and latin letters that may still
 * become kana in Pending; Text is the two joined, and Submit settles the rest. The large table
 * types every sequence in two ways that must agree, and the other tests cover the split itself,
 * letter forms, foreign text, deletion and the length limit.
 */
using KotobaTide.Game.Keyboard;

namespace KotobaTide.Tests.Keyboard;

/// <summary>
/// Two rules explain most of the odd rows. A second n settles ん at once, so shinnai is しんあい and
/// しんない takes three n, while a single n before y stays open and konya becomes こにゃ. A doubled
/// consonant other than n gives っ and keeps one letter pending, but tch is no doubling, so matcha
/// leaves a latin t.
/// </summary>
public class RomajiComposerTests
{
    /// <summary>
    /// Both ways of typing a row rely on this one character: the first compares each key with it,
    /// the second splits on it.
    /// </summary>
    private const char BackspaceKey = '\b';

    // Keys typed one by one, then Enter; "\b" stands for Backspace.
    [Theory]
    [InlineData("aiueo", "あいうえお")]
    [InlineData("yiwuwhuye", "いうういぇ")]
    [InlineData("xalaxilixyilyi", "ぁぁぃぃぃぃ")]
    [InlineData("xuluxelexyelyexolo", "ぅぅぇぇぇぇぉぉ")]
    [InlineData("kacakikucuqukekoco", "かかきくくくけここ")]
    [InlineData("kyakyikyukyekyo", "きゃきぃきゅきぇきょ")]
    [InlineData("qakwaqikwikwuqekweqokwo", "くぁくぁくぃくぃくぅくぇくぇくぉくぉ")]
    [InlineData("qwaqwiqwuqweqwo", "くぁくぃくぅくぇくぉ")]
    [InlineData("qyaqyiqyuqyeqyo", "くゃくぃくゅくぇくょ")]
    [InlineData("xkalkaxkelke", "ゕゕゖゖ")]
    [InlineData("gagigugego", "がぎぐげご")]
    [InlineData("gyagyigyugyegyo", "ぎゃぎぃぎゅぎぇぎょ")]
    [InlineData("gwagwigwugwegwo", "ぐぁぐぃぐぅぐぇぐぉ")]
    [InlineData("sasishicisuseceso", "さしししすせせそ")]
    [InlineData("syashasyisyushusyeshesyosho", "しゃしゃしぃしゅしゅしぇしぇしょしょ")]
    [InlineData("swaswiswusweswo", "すぁすぃすぅすぇすぉ")]
    [InlineData("zazijizuzezo", "ざじじずぜぞ")]
    [InlineData("zyajajyazyijyi", "じゃじゃじゃじぃじぃ")]
    [InlineData("zyujujyuzyejejyezyojojyo", "じゅじゅじゅじぇじぇじぇじょじょじょ")]
    [InlineData("tatichitutsuteto", "たちちつつてと")]
    [InlineData("tyachacyatyicyi", "ちゃちゃちゃちぃちぃ")]
    [InlineData("tyuchucyutyechecyetyochocyo", "ちゅちゅちゅちぇちぇちぇちょちょちょ")]
    [InlineData("tsatsitsetso", "つぁつぃつぇつぉ")]
    [InlineData("thathithuthetho", "てゃてぃてゅてぇてょ")]
    [InlineData("t'it'yut'u", "てぃてゅとぅ")]
    [InlineData("twatwitwutwetwo", "とぁとぃとぅとぇとぉ")]
    [InlineData("dadidudedo", "だぢづでど")]
    [InlineData("dyadyidyudyedyo", "ぢゃぢぃぢゅぢぇぢょ")]
    [InlineData("dhadhidhudhedho", "でゃでぃでゅでぇでょ")]
    [InlineData("d'id'yud'u", "でぃでゅどぅ")]
    [InlineData("dwadwidwudwedwo", "どぁどぃどぅどぇどぉ")]
    [InlineData("xtultuxtsultsu", "っっっっ")]
    [InlineData("naninuneno", "なにぬねの")]
    [InlineData("nyanyinyunyenyo", "にゃにぃにゅにぇにょ")]
    [InlineData("hahihufuheho", "はひふふへほ")]
    [InlineData("hyahyihyuhyehyo", "ひゃひぃひゅひぇひょ")]
    [InlineData("fafifyifefyefofwu", "ふぁふぃふぃふぇふぇふぉふぅ")]
    [InlineData("fyafyufyohwahwihwehwo", "ふゃふゅふょふぁふぃふぇふぉ")]
    [InlineData("hwyufwafwifwefwo", "ふゅふぁふぃふぇふぉ")]
    [InlineData("babibubebobyabyibyubyebyo", "ばびぶべぼびゃびぃびゅびぇびょ")]
    [InlineData("papipupepopyapyipyupyepyo", "ぱぴぷぺぽぴゃぴぃぴゅぴぇぴょ")]
    [InlineData("vavivyivuvevyevo", "ゔぁゔぃゔぃゔゔぇゔぇゔぉ")]
    [InlineData("vyavyuvyo", "ゔゃゔゅゔょ")]
    [InlineData("mamimumemomyamyimyumyemyo", "まみむめもみゃみぃみゅみぇみょ")]
    [InlineData("yayuyoxyalyaxyulyuxyolyo", "やゆよゃゃゅゅょょ")]
    [InlineData("rarirureroryaryiryuryeryo", "らりるれろりゃりぃりゅりぇりょ")]
    [InlineData("wawowiwhiwewhe", "わをうぃうぃうぇうぇ")]
    [InlineData("whawhowyiwyexwalwa", "うぁうぉゐゑゎゎ")]
    [InlineData("-,.[]~/", "ー、。「」〜・")]
    [InlineData("ra-men", "らーめん")]
    // ん
    [InlineData("nn", "ん")]
    [InlineData("n'", "ん")]
    [InlineData("xn", "ん")]
    [InlineData("nnn", "んん")]
    [InlineData("tonda", "とんだ")]
    [InlineData("kanji", "かんじ")]
    [InlineData("shinnai", "しんあい")]
    [InlineData("shinnnai", "しんない")]
    [InlineData("onnna", "おんな")]
    [InlineData("kannya", "かんや")]
    [InlineData("kan'i", "かんい")]
    [InlineData("kani", "かに")]
    [InlineData("konya", "こにゃ")]
    [InlineData("kon'nichiha", "こんにちは")]
    [InlineData("hon.", "ほん。")]
    [InlineData("n-", "んー")]
    [InlineData("sank", "さんk")]
    [InlineData("ny", "ny")]
    [InlineData("nyk", "nyk")]
    // っ
    [InlineData("kitte", "きって")]
    [InlineData("zasshi", "ざっし")]
    [InlineData("maccha", "まっちゃ")]
    [InlineData("matcha", "まtちゃ")]
    [InlineData("kkaggassazzajja", "っかっがっさっざっじゃ")]
    [InlineData("ttaddahhaffabba", "ったっだっはっふぁっば")]
    [InlineData("ppammayyarrawwaccavva", "っぱっまっやっらっわっかっゔぁ")]
    [InlineData("kkya", "っきゃ")]
    [InlineData("kkka", "っっか")]
    // q, l and x double too, as in the common IMEs; n never does.
    [InlineData("xxalla", "っぁっぁ")]
    [InlineData("qqaqqo", "っくぁっくぉ")]
    [InlineData("xxtullyo", "っっっょ")]
    [InlineData("xxn", "っん")]
    [InlineData("tt'i", "ってぃ")]
    // Letters that start nothing stay latin.
    [InlineData("q", "q")]
    [InlineData("tc", "tc")]
    [InlineData("qrty", "qrty")]
    [InlineData("qwerty", "くぇrty")]
    [InlineData("a'", "あ'")]
    [InlineData("t'a", "t'あ")]
    [InlineData("zk", "zk")]
    // Backspace
    [InlineData("kar\ba", "かあ")]
    [InlineData("ky\bo", "こ")]
    [InlineData("kya\bo", "きお")]
    [InlineData("kan\bi", "かい")]
    [InlineData("tc\ba", "tあ")]
    [InlineData("\b\bka\b\b\bsa", "さ")]
    public void Converts_typed_romaji(string keys, string expected)
    {
        var byKey = new RomajiComposer();
        foreach (var key in keys)
        {
            if (key == BackspaceKey)
            {
                byKey.Backspace();
            }
            else
            {
                byKey.Type(key.ToString());
            }
        }

        // The same keys pasted in runs between the backspaces must settle alike.
        var byRun = new RomajiComposer();
        // Each gap between runs is one Backspace, so "kar\ba" is the run kar, a Backspace, then a.
        // The row that starts with two Backspaces also yields empty runs, so Type must accept ""
        // without effect and Backspace must do nothing on an empty field.
        var runs = keys.Split(BackspaceKey);
        for (var i = 0; i < runs.Length; i++)
        {
            if (i > 0)
            {
                byRun.Backspace();
            }

            byRun.Type(runs[i]);
        }

        // Submit is needed for rows such as ra-men: its last n is still pending, and Text alone
        // would end in a latin n instead of ん.
        Assert.Equal(expected, byKey.Submit());
        Assert.Equal(expected, byRun.Submit());
    }

    [Theory]
    [InlineData("k", "", "k")]
    [InlineData("sh", "", "sh")]
    [InlineData("xts", "", "xts")]
    [InlineData("hwy", "", "hwy")]
    [InlineData("t'y", "", "t'y")]
    [InlineData("qq", "っ", "q")]
    [InlineData("ll", "っ", "l")]
    [InlineData("xx", "っ", "x")]
    [InlineData("kya", "きゃ", "")]
    [InlineData("kan", "か", "n")]
    [InlineData("kann", "かん", "")]
    [InlineData("nk", "ん", "k")]
    [InlineData("kk", "っ", "k")]
    [InlineData("tc", "t", "c")]
    [InlineData("Ky", "", "ky")]
    public void Splits_the_field_into_committed_and_pending(string keys, string committed, string pending)
    {
        var composer = new RomajiComposer();
        composer.Type(keys);

        // A letter stays pending only while it can still start a kana. In "kan" the n waits
        // because a vowel could make it な, in "kann" it has settled as ん, and in "tc" no kana
        // begins that way, so t is committed as latin and c waits.
        Assert.Equal(committed, composer.Committed);
        Assert.Equal(pending, composer.Pending);
        Assert.Equal(committed + pending, composer.Text);
    }

    [Theory]
    [InlineData("KANJI", "かんじ")]
    [InlineData("ＫａＮｊｉ", "かんじ")]
    [InlineData("ｒａ－ｍｅｎ", "らーめん")]
    [InlineData("ＳＨＩＮ＇ＡＩ", "しんあい")]
    public void Treats_upper_case_and_full_width_latin_as_lower_case(string typed, string expected)
    {
        // Symbols are folded like letters: the full-width hyphen becomes ー, and the full-width
        // apostrophe closes the n, giving しんあい instead of しない.
        var composer = new RomajiComposer();
        composer.Type(typed);

        Assert.Equal(expected, composer.Submit());
    }

    [Theory]
    [InlineData(new[] { "ねこ" }, "ねこ")]
    [InlineData(new[] { "漢字", "ga", "好き" }, "漢字が好き")]
    [InlineData(new[] { "kaねko" }, "かねこ")]
    [InlineData(new[] { "k", "猫" }, "k猫")]
    [InlineData(new[] { "n", "ね" }, "nね")]
    [InlineData(new[] { "a 1!" }, "あ 1!")]
    [InlineData(new[] { "𠮷ya" }, "𠮷や")]
    public void Passes_other_text_through_unchanged(string[] typed, string expected)
    {
        var composer = new RomajiComposer();
        foreach (var text in typed)
        {
            composer.Type(text);
        }

        // There is no Submit here, so other text has to settle the letters before it by itself.
        // They stay latin: k before 猫 remains k, and n before ね remains n instead of turning into
        // ん.
        Assert.Equal("", composer.Pending);
        Assert.Equal(expected, composer.Text);
    }

    [Fact]
    public void Backspace_takes_pending_letters_first_then_one_character_per_press()
    {
        var composer = new RomajiComposer();
        // 𠮷 takes two chars in a C# string, yet one press must remove it whole; half of it left
        // behind would be broken text. The field starts as 𠮷か with ky pending, so four presses
        // empty it and the fifth finds nothing to delete.
        composer.Type("𠮷kaky");

        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            composer.Backspace();
            seen.Add(composer.Committed + "|" + composer.Pending);
        }

        Assert.Equal(["𠮷か|k", "𠮷か|", "𠮷|", "|", "|"], seen);
    }

    [Fact]
    public void ClearPending_drops_only_the_pending_letters()
    {
        var composer = new RomajiComposer();
        composer.Type("kaky");

        composer.ClearPending();
        Assert.Equal("か", composer.Text);

        // Had the dropped letters lingered, this a would complete ky to きゃ; a plain あ shows that
        // they are gone.
        composer.Type("a");
        Assert.Equal("かあ", composer.Text);
    }

    [Fact]
    public void Submit_commits_everything_and_leaves_nothing_pending()
    {
        var composer = new RomajiComposer();
        composer.Type("hon");

        // Submitting turns the open n into ん and returns the whole text, but does not empty the
        // composer: the a typed later is appended to ほん.
        Assert.Equal("ほん", composer.Submit());
        Assert.Equal("ほん", composer.Committed);
        Assert.Equal("", composer.Pending);

        composer.Type("a");
        Assert.Equal("ほんあ", composer.Text);
    }

    [Fact]
    public void SetText_replaces_the_field_and_forgets_pending_letters()
    {
        var composer = new RomajiComposer();
        composer.Type("sak");

        // The k of "sak" is pending at this point. If it outlived the replacement, the next a
        // would give か in an empty field.
        composer.SetText("");
        composer.Type("a");

        Assert.Equal("あ", composer.Text);
    }

    [Theory]
    [InlineData(3, new[] { "kanji" }, "かんじ")]
    [InlineData(3, new[] { "kanji", "a" }, "かんじ")]
    [InlineData(2, new[] { "kyo" }, "きょ")]
    [InlineData(2, new[] { "ak", "i" }, "あき")]
    [InlineData(3, new[] { "aiueo" }, "あいう")]
    [InlineData(3, new[] { "ai", "k", "y", "a" }, "あいか")]
    [InlineData(3, new[] { "aikya" }, "あいk")]
    [InlineData(2, new[] { "a", "𠮷", "i" }, "あ𠮷")]
    public void Refuses_keys_past_MaxLength(int maxLength, string[] typed, string expected)
    {
        // The limit counts pending letters as well as kana. With 3, "aikya" in one call stops at
        // あいk, because y would be a fourth character and the rest of that text is dropped with it.
        // Typed one by one, only y is refused, and the later a still turns k into か.
        var composer = new RomajiComposer { MaxLength = maxLength };
        foreach (var text in typed)
        {
            composer.Type(text);
        }

        Assert.Equal(expected, composer.Submit());
    }

    [Fact]
    public void SetText_is_cut_to_MaxLength()
    {
        var composer = new RomajiComposer { MaxLength = 2 };
        // The limit counts characters, not chars: 𠮷 is two chars but one character, so two
        // characters keep 𠮷野, where counting chars would leave 𠮷 alone.
        composer.SetText("𠮷野家");

        Assert.Equal("𠮷野", composer.Text);
    }
}
