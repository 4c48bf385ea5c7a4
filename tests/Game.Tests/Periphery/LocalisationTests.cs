/*
 * Exercises the localisation table from parsing and language choice to what the label components
 * display. The constructor swaps in a small in-memory table through Localization.TableSource, and
 * the table is loaded when a text is first asked for. Loaded table and language are static, so a
 * test that changes either calls ResetForTests and sets the source again.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Periphery;

/// <summary>The localisation table and the LocalText component.</summary>
public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// The rows cover the parser's edge cases: mixed line ends, a quoted comma, doubled quotes and
    /// a blank last line. A doubled backslash here is a single one in the table, so the "lines" row
    /// holds backslash and n, not a line break.
    /// </summary>
    private const string Table =
        "key,tag,zh-CN,en-UK\n" +
        "hello,0,你好,Hello\r\n" +
        "quoted,1,\"a,b\",\"say \"\"hi\"\"\"\n" +
        "score,0,{0}/{1},{0} of {1}\n" +
        "lines,0,上\\n下,up\\ndown\n" +
        "rich,0,<align=center><link=https://example.org/zh>公告</link></align>{0}\\n,<align=center><link=https://example.org/en>Notice</link></align>{0}\\n\n" +
        "\n";

    private readonly string config = Directory.CreateTempSubdirectory("quell-loc-").FullName;
    private readonly LogCapture log = new();

    public LocalisationTests()
    {
        World.Reset();
        Settings.Reset();
        PlayerPrefs.FilePath = Path.Combine(config, "prefs.json");
        Localization.ResetForTests();
        // A delegate rather than a text, so the table is fetched at load time and a test can still
        // replace it beforehand.
        Localization.TableSource = () => Table;
    }

    public void Dispose()
    {
        log.Dispose();
        Localization.ResetForTests();
        Settings.Reset();
        // Leaves the preferences pointing away from the file this test wrote, which goes with the
        // directory.
        PlayerPrefs.FilePath = Path.Combine(config, "unused.json");
        Directory.Delete(config, true);
    }

    public static TheoryData<string, string, string> Lookups => new()
    {
        { "zh-CN", "hello", "你好" },
        { "en-UK", "hello", "Hello" },
        { "zh-CN", "quoted", "a,b" },
        { "en-UK", "quoted", "say \"hi\"" },
        { "en-UK", "absent", "" },
        { "fr-FR", "hello", "你好" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void TextsComeFromTheChosenLanguageOrTheDefaultColumn(string language, string key, string text)
    {
        Settings.Set(Localization.LanguageSetting, language);
        Assert.Equal(text, Localization.GetTxt(key));
        // The chosen language is stored in lower case, even "fr-fr", for which the table has no
        // column.
        Assert.Equal(language.ToLowerInvariant(), PlayerPrefs.GetString(Localization.LanguagePref));
        // The missing column is reported once, and the lookup uses the zh-CN text instead.
        Assert.Equal(language == "fr-FR" ? 1 : 0, log.Count(LogType.Warning, "no column for 'fr-fr'"));
    }

    [Fact]
    public void TheStoredPreferenceChoosesTheLanguageAndNoTableAnswersMissing()
    {
        // No language setting is made here, so the stored preference decides.
        PlayerPrefs.SetString(Localization.LanguagePref, "en-UK");
        Assert.Equal("Hello", Localization.GetTxt("hello"));
        Assert.Equal("en-uk", Localization.CurrentLanguage);

        // Without the reset the table loaded above would go on answering.
        Localization.ResetForTests();
        Localization.TableSource = () => null;
        Assert.Equal("missing", Localization.GetTxt("hello"));
        // Asked twice to show that the answer stays the same after a failed load.
        Assert.Equal("missing", Localization.GetTxt("hello"));
    }

    public static TheoryData<string, string[], string, int> Shown => new()
    {
        { "{0}/{1}", ["3", "5"], "3/5", 0 },
        { "{0}/{1}", [], "{0}/{1}", 0 },
        { "{0}/{1}", ["3"], "{0}/{1}", 1 },
        { "{0} {x}", ["3"], "{0} {x}", 1 },
        { "上\\n下", [], "上\n下", 0 },
        { "a\\tb", [], "a<color=#FFFFFF00>　　</color>b", 0 },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void LocalTextFillsPlaceholdersAndReportsMissingOnes(string text, string[] values, string shown, int warnings)
    {
        var go = new GameObject("label");
        var label = go.AddComponent<Text>();
        var local = go.AddComponent<LocalText>();
        // With no values the text is shown as it is and without a warning. With values, "{0}/{1}"
        // given only "3" cannot be filled, so the raw text is shown and one warning logged; "{x}"
        // fails the same way.
        local.SetTextAndParamsList(text, values);
        Assert.Equal(shown, label.text);
        Assert.Equal(warnings, log.Count(LogType.Warning, "shown unformatted"));
    }

    [Fact]
    public void ADesignTimeIdShowsTheTableText()
    {
        Settings.Set(Localization.LanguageSetting, "en-UK");
        var go = new GameObject("label");
        // Kept inactive while the components and id are set, so that the component finds its id
        // when it first becomes active.
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        var local = go.AddComponent<LocalText>();
        local.SetID("score");
        go.SetActive(true);
        local.SetParamsList(["2", "9"]);
        Assert.Equal("2 of 9", label.text);
        local.SetID("lines");
        // The new id is followed by an explicit re-read on the active object; the written
        // backslash and n then show as a line break.
        local.ReReadText();
        Assert.Equal("up\ndown", label.text);
    }

    [Fact]
    public void MatchingScoresEqualContainedAndSimilarTexts()
    {
        // Null becomes an empty text, a lone quote stays, and a quoted cell loses its outer quotes
        // and has doubled ones halved.
        Assert.Equal(("", "\"", "a,b", "say \"hi\""), (Localization.getExactValue(null), Localization.getExactValue("\""), Localization.getExactValue("\"a,b\""), Localization.getExactValue("\"say \"\"hi\"\"\"")));
        // One of four characters differs: 1 - 1/4 = 0.75.
        Assert.Equal(0.75f, LevenshteinDistance.Get("abcd", "abed"), 5);
        // The texts differ only after their first 32 characters, and that difference does not
        // count.
        Assert.Equal(1f, LevenshteinDistance.Get(new string('x', 32) + "tail", new string('x', 32) + "other"));
        // FindMatched searches the rows loaded by this call.
        Localization.ReadFile(Localization.ReadFuncResetCsv);
        var found = Localization.FindMatched("你好");
        // An equal text scores 10 and comes first, and a contained one scores 2. Otherwise the
        // similarity counts: "{0}/{2}" differs from "{0}/{1}" in one of 7 characters, giving 1 -
        // 1/7.
        Assert.Equal(("hello", 10f), (found[0].key, found[0].s));
        Assert.Equal(2f, Localization.FindMatched("你").Single(r => r.key == "hello").s);
        Assert.Equal(1f - 1f / 7f, Localization.FindMatched("{0}/{2}").Single(r => r.key == "score").s, 5);
    }

    [Theory]
    [InlineData("zh-CN", "公告", "https://example.org/zh")]
    [InlineData("en-UK", "Notice", "https://example.org/en")]
    public void LocalTextRichShowsTheMarkupOfTheChosenLanguageAsItIs(string language, string word, string link)
    {
        Settings.Set(Localization.LanguageSetting, language);
        var go = new GameObject("rich");
        go.SetActive(false);
        go.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(400, 40);
        var rich = go.AddComponent<RichTextView>();
        var local = go.AddComponent<LocalTextRich>();
        local.SetID("rich");
        go.SetActive(true);
        Assert.Same(rich, local.richCpn);

        // No placeholders, no escapes: the advanced rich text gets the table's text unchanged.
        local.SetParamsList(["x"]);
        // The doubled braces stand for single ones in an interpolated string, so the expected text
        // ends in {0}, backslash and n: the parameter "x" was not filled in.
        var raw = $"<align=center><link={link}>{word}</link></align>{{0}}\\n";
        Assert.Equal(raw, rich.text);
        // Link information is read only after the text has been rebuilt.
        rich.Rebuild();
        Assert.Equal((link, word), (rich.GetLinkID(0), rich.linkInfo[0].GetLinkText()));

        // Switching the language takes effect when the table is next loaded, as for LocalText.
        var other = language == "zh-CN" ? "en-UK" : "zh-CN";
        Settings.Set(Localization.LanguageSetting, other);
        Localization.ResetForTests();
        // Set again after the reset, so that the next load reads this table and picks up the new
        // language.
        Localization.TableSource = () => Table;
        local.ReReadText();
        Assert.DoesNotContain(word, rich.text);
        Assert.Contains(other == "en-UK" ? "Notice" : "公告", rich.text);
    }
}
