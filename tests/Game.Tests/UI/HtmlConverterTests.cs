using Engine;
using Html2RichText;

namespace Game.Tests.UI;

public class HtmlConverterTests
{
    // Parser: html → tree dump (raw tag texts). Trailing text and text without tags are kept.
    public static TheoryData<string, string[]> ParserCases => new()
    {
        { "", ["0|T|"] },
        { "<p>Hi</p><p>there</p>", ["0|T|", "1|T|<p>", "2|X|Hi", "1|T|<p>", "2|X|there"] },
        { "<p><br></p><p>x</p>", ["0|T|", "1|T|<p>", "2|T|<br>", "1|T|<p>", "2|X|x"] },
        { "<a href=\"a>b\">x</a>", ["0|T|", "1|T|<a href=\"a>b\">", "2|X|x"] },
        { "</p>x<br/>", ["0|T|", "1|X|x", "1|T|<br/>"] },
        { "<b>x</i>y<br/>", ["0|T|", "1|T|<b>", "2|X|x", "1|X|y", "1|T|<br/>"] },
        { "<p>1 > 0</p>", ["0|T|", "1|T|<p>", "2|X|1 > 0"] },
        { "<img src=a/b>z", ["0|T|", "1|T|<img src=a/b>", "1|X|z"] },
        // A "<" in text opens a tag: the rest up to ">" becomes a childless tag (the editor escapes "<").
        { "1 < 2</p>", ["0|T|", "1|X|1 ", "1|T|< 2</p>"] },
        { "<p>a</p>tail", ["0|T|", "1|T|<p>", "2|X|a", "1|X|tail"] },
        { "hello", ["0|T|", "1|X|hello"] },
        { "<p>x</p><p", ["0|T|", "1|T|<p>", "2|X|x"] },
        { "<p>a\n&amp;b", ["0|T|", "1|T|<p>", "2|X|a\\n&amp;b"] },
    };

    [Theory, MemberData(nameof(ParserCases))]
    public void Parser_builds_the_tree_of_raw_tags(string html, string[] expected)
    {
        using var _ = new LogCapture(quiet: true);
        Assert.Equal(expected, RichTextTestKit.Dump(Html2RichTextMgr.CreateHtmlRootNode(html)));
    }

    [Fact]
    public void An_unfinished_tag_at_the_end_is_dropped_with_a_warning()
    {
        using var log = new LogCapture(quiet: true);
        Html2RichTextMgr.CreateHtmlRootNode("<p>x</p><span class=\"a");
        Assert.True(log.Has(LogType.Warning, "unfinished tag"));
    }

    // Attribute stage: raw tag → dump after ToPropNode, or the exception message.
    public static TheoryData<string, string> AttributeCases => new()
    {
        { "<p class=\"ql-align-center\" style=\"color: rgb(230, 0, 0);\">", "1|T|p|class=ql-align-center;style=color: rgb(230, 0, 0);" },
        { "<br/>", "1|T|br" },
        { "<input disabled>", "1|T|input|disabled" },
        { "<a href='x'>", "!TagPropValStartStatus语法错误，意料之外的字符'" },
        { "<a href= \"x\">", "!TagPropValStartStatus语法错误，意料之外的字符 " },
        { "<a href = \"x\">", "1|T|a|href;=;\"x\"" },
        { "<p class=\"a\" class=\"b\">", "!重复的属性class" },
        { "<span style=\"x\"junk>", "1|T|span|style=x" },
        { "<P>", "1|T|P" },
        { "<a href=\"u\" target=\"_blank\">", "1|T|a|href=u;target=_blank" },
    };

    [Theory, MemberData(nameof(AttributeCases))]
    public void Attribute_stage_reads_names_and_values_or_stops(string tag, string expected)
    {
        var tree = Html2RichTextMgr.CreateHtmlRootNode(tag);
        if (expected.StartsWith('!'))
        {
            var e = Assert.Throws<HtmlSyntaxException>(() => tree.ToPropNode());
            Assert.Equal(expected[1..], e.Message);
            return;
        }
        var dump = RichTextTestKit.Dump(tree.ToPropNode());
        Assert.Equal(["0|T|", expected], dump);
    }

    [Fact]
    public void Attribute_stage_rejects_text_before_the_tag_and_leaves_the_input_tree_alone()
    {
        var m = new TagPropMachine();
        var e = Assert.Throws<HtmlSyntaxException>(() => m.Run("x<p>"));
        Assert.Equal("语法错误,TagPropDefaultStatus遇到异常字符x", e.Message);

        var tree = Html2RichTextMgr.CreateHtmlRootNode("<p class=\"a\">t</p>");
        var converted = tree.ToPropNode();
        Assert.Equal("<p class=\"a\">", ((HtmlTagNode)tree.GetChilds()[0]).tagStartName);
        Assert.Equal("p", ((HtmlTagNode)converted.GetChilds()[0]).tagStartName);
        Assert.Equal(1, converted.GetChilds()[0].Depth);
    }

    // Conversion: html → basic outputs | advanced outputs | a log line that must appear (E: error, W: warning).
    public static TheoryData<string, string[], string[], string?> ConversionCases => new()
    {
        { "<p><strong><em>x</em></strong></p>", ["<b><i>x</i></b>"], ["<b><i>x</i></b>"], null },
        { "<h1 class=\"ql-size-small\">T</h1>", ["<size=16>T</size>"], ["<size=16>T</size>"], null },
        { "<h3>T</h3>", ["<size=22>T</size>"], ["<size=22>T</size>"], null },
        { "<span style=\"color: rgb(230, 0, 0);\">x</span>", ["<color=#E60000>x</color>"], ["<color=#E60000>x</color>"], null },
        { "<span style=\"color:#e60000\">x</span>", ["<color=#e60000>x</color>"], ["<color=#e60000>x</color>"], null },
        { "<span style=\"color:#a1b2c3\">x</span>", ["<color=#a1b2c3>x</color>"], ["<color=#a1b2c3>x</color>"], null },
        { "<span style=\"color:rgb(300,0,99999999999)\">x</span>", ["<color=#FF00FF>x</color>"], ["<color=#FF00FF>x</color>"], null },
        { "<span style=\"color:rgba(1,2,3,0.5)\">x</span>", ["<color=#010203>x</color>"], ["<color=#010203>x</color>"], null },
        { "<span style=\"color:rgb(1,2)\">x</span>", ["x"], ["x"], "E:Not support color value [rgb(1,2)]" },
        { "<span style=\"color:red\"><span style=\"color:x>y\">z</span></span>", ["<color=red>z</color>"], ["<color=red>z</color>"], "E:Not support color value [x>y]" },
        { "<span style=\"font-size:12px;color:red\">x</span>", ["<color=red>x</color>"], ["<color=red>x</color>"], "E:Not support style name [font-size]" },
        { "<span style=\"a:b:c\">x</span>", ["x"], ["x"], "E:Style format error [a:b:c]" },
        { "<p class=\"ql-align-center ql-size-large\">x</p>", ["x"], ["x"], "E:Not support class name [ql-align-center ql-size-large]" },
        { "<p class=\"ql-align-center;ql-size-large\">x</p>", ["<size=20>x</size>"], ["<size=20><align=center>x</align></size>"], "W:[ql-align-center]" },
        { "<u>x</u>", ["x"], ["x"], "E:Not support html tag name [u]" },
        { "<a href=\"u\"><strong>x</strong></a>", ["<a href=\"u\"><color=blue><b>x</b></color></a>"], ["<color=blue><u><link=u><b>x</b></link></u></color>"], null },
        { "<a href=\"u&quot;><b>\">x</a>", ["x"], ["x"], "E:Not support href" },
        { "<p class=\"ql-align-right\"><strong>x</strong></p>", ["<b>x</b>"], ["<align=right><b>x</b></align>"], null },
        { "<p>Tom &amp; Jerry &quot;&#39;&apos;&#x41;&#66;&nbsp;&lt;b&gt; &bogus; &</p>", ["Tom & Jerry \"''AB\u00A0&lt;b&gt; &bogus; &"], ["Tom & Jerry \"''AB\u00A0&lt;b&gt; &bogus; &"], null },
        { "<p>a</p>tail", ["a", "tail"], ["a", "tail"], null },
        { "plain", ["plain"], ["plain"], null },
        { "<p><br></p>", [""], [""], null },
    };

    [Theory, MemberData(nameof(ConversionCases))]
    public void Conversion_writes_rich_text_and_logs_what_it_skips(string html, string[] basic, string[] advanced, string? log)
    {
        var (b, a, logs) = RichTextTestKit.Convert(html);
        Assert.Equal(basic, b);
        Assert.Equal(advanced, a);
        if (log == null) Assert.DoesNotContain(logs, l => l.type == LogType.Error);
        else
        {
            var type = log[0] == 'E' ? LogType.Error : LogType.Warning;
            Assert.Contains(logs, l => l.type == type && l.text.Contains(log[2..], StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Property_order_is_tag_then_classes_then_colour_then_href_and_a_class_size_replaces_the_heading_size()
    {
        using var _ = new LogCapture(quiet: true);
        var root = Html2RichTextMgr.Convert("<h2 class=\"ql-align-left;ql-size-huge\" style=\"color:red\">t</h2>");
        var props = root.GetChilds()[0].GetProp();
        Assert.Equal(["size", "ql-align-left", "color"], props.Keys);
        Assert.Equal("22", props["size"]);
    }

    [Fact]
    public void Nesting_is_bounded_so_deep_markup_converts_without_overflowing_the_stack()
    {
        using var log = new LogCapture(quiet: true);
        var html = string.Concat(Enumerable.Repeat("<b>", 200_000)) + "x";
        var root = Html2RichTextMgr.Convert(html);
        int max = 0;
        for (HtmlNode n = root; n.GetChilds().Count > 0; n = n.GetChilds()[0]) max = n.GetChilds()[0].Depth;
        Assert.Equal(HtmlTagAnalyer.MaxDepth, max);
        Assert.True(log.Has(LogType.Warning, "nested deeper"));
        Assert.Contains("x", root.GetChilds()[0].ToBasicRichText());
    }

    // A hostile notice: thousands of one unknown tag, then more distinct faults than are ever told apart.
    [Theory]
    [InlineData("convert")]
    [InlineData("staged")]
    [InlineData("advanced text")]
    public void A_fault_repeated_through_a_notice_is_logged_once_and_the_rest_are_counted(string path)
    {
        var html = string.Concat(Enumerable.Repeat("<u>x</u>", 5_000))
            + string.Concat(Enumerable.Range(0, 100).Select(i => $"<t{i}>y</t{i}>"));
        using var log = new LogCapture(quiet: true);
        string text = path switch
        {
            "convert" => string.Concat(Html2RichTextMgr.Convert(html).GetChilds().Select(c => c.ToBasicRichText())),
            "staged" => Html2RichTextMgr.CreateHtmlRootNode(html).ToPropNode().ToRichNode().ToBasicRichText(),
            _ => Html2RichTextMgr.ToAdvancedText(html)!,
        };
        // Nothing of the text is lost to the faults.
        Assert.Equal(5_000 + 100, text.Count(c => c is 'x' or 'y'));
        var errors = log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text).ToList();
        Assert.Equal(1, errors.Count(e => e == "Not support html tag name [u]"));
        Assert.Equal(RichLog.MaxKinds, errors.Distinct().Count());
        Assert.Equal(errors.Count, errors.Distinct().Count());
        // Every fault is either logged or counted: 5,100 tags, each read once.
        var summary = Assert.Single(log.Lines, l => l.text.Contains("more faults of the kinds above", StringComparison.Ordinal));
        Assert.Equal(LogType.Warning, summary.type);
        Assert.Contains($"html: {5_100 - RichLog.MaxKinds} more faults", summary.text);
    }

    [Fact]
    public void Each_conversion_tells_its_own_faults_and_calls_outside_one_log_every_time()
    {
        using var log = new LogCapture(quiet: true);
        for (int i = 0; i < 3; i++) Html2RichTextMgr.Convert("<u>a</u><u>b</u>");
        Assert.Equal(3, log.Lines.Count(l => l.text == "Not support html tag name [u]"));
        Assert.Equal(3, log.Lines.Count(l => l.text.StartsWith("html: 1 more faults", StringComparison.Ordinal)));
        log.Lines.Clear();
        var none = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < 3; i++) RichProps.From("u", none);
        Assert.Equal(3, log.Lines.Count(l => l.text == "Not support html tag name [u]"));
        Assert.DoesNotContain(log.Lines, l => l.text.Contains("more faults", StringComparison.Ordinal));
    }

    [Fact]
    public void Fuzz_of_twenty_thousand_inputs_never_crashes_and_keeps_the_tree_sound()
    {
        using var _ = new LogCapture(quiet: true);
        int syntaxErrors = 0;
        foreach (var html in FuzzInputs(24_2026, 20_000))
        {
            var tree = Html2RichTextMgr.CreateHtmlRootNode(html);
            CheckTree(tree, html);
            try
            {
                var rich = tree.ToPropNode().ToRichNode();
                foreach (var c in rich.GetChilds()) { c.ToBasicRichText(); c.ToAdvancedRichText(); }
            }
            catch (HtmlSyntaxException) { syntaxErrors++; }
        }
        Assert.InRange(syntaxErrors, 1, 19_999);
    }

    // Short strings of markup characters and pieces of editor markup, the same for a given seed.
    private static IEnumerable<string> FuzzInputs(int seed, int count)
    {
        const string alphabet = "<>/\"= abpr\n&;#:";
        string[] pieces = ["<p>", "</p>", "<br>", "<a href=\"u\">", "</a>", "<span style=\"color:red\">", "class=\"ql-size-huge\"", "&amp;"];
        var random = new Random(seed);
        for (int n = 0; n < count; n++)
        {
            int len = random.Next(0, 40);
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < len; i++)
            {
                if (random.Next(6) == 0) sb.Append(pieces[random.Next(pieces.Length)]);
                else sb.Append(alphabet[random.Next(alphabet.Length)]);
            }
            yield return sb.ToString();
        }
    }

    // The one-pass conversion must give what the three stages give: the same tree, the same markup (written
    // straight from the flat store and again once the tree has been read), or the same syntax error.
    [Fact]
    public void One_pass_conversion_matches_the_staged_pipeline()
    {
        using var _ = new LogCapture(quiet: true);
        var inputs = FuzzInputs(7_24, 20_000).Concat(ConversionCases.Select(c => (string)c[0]))
            .Append(string.Concat(Enumerable.Repeat("<b>", 300)) + "x</b>y<br/>z")
            .Append("<p>a<span class=\"ql-size-huge\">b<br>c</span>&amp;</p>tail<p")
            .Append(string.Concat(Enumerable.Range(0, 1500).Select(i => $"<p>{i}<b style=\"color:#{i:x6}\">b</b>&amp;<br></p>")));
        foreach (var html in inputs)
        {
            string staged, onePass;
            try
            {
                var tree = Html2RichTextMgr.CreateHtmlRootNode(html).ToPropNode().ToRichNode();
                staged = Outputs(tree) + "\n" + string.Join("\n", RichTextTestKit.Dump(tree)) + "\n" + Outputs(tree);
            }
            catch (HtmlSyntaxException e) { staged = "!" + e.Message; }
            try
            {
                var root = Html2RichTextMgr.Convert(html);
                var written = Outputs(root);
                onePass = written + "\n" + string.Join("\n", RichTextTestKit.Dump(root)) + "\n" + Outputs(root);
            }
            catch (HtmlSyntaxException e) { onePass = "!" + e.Message; }
            Assert.True(staged == onePass, $"for {html}:\n{staged}\n--- one pass:\n{onePass}");
        }
    }

    private static string Outputs(HtmlNode root) =>
        string.Join("\n", root.GetChilds().Select(c => c.ToBasicRichText() + " | " + c.ToAdvancedRichText()));

    private static void CheckTree(HtmlNode node, string html)
    {
        foreach (var c in node.GetChilds())
        {
            if (c.Depth != node.Depth + 1) Assert.Fail($"depth {c.Depth} under {node.Depth} for {html}");
            if (c is HtmlTextNode t && (t.text.Length == 0 || t.text.Contains('<'))) Assert.Fail($"text node '{t.text}' for {html}");
            CheckTree(c, html);
        }
    }
}
