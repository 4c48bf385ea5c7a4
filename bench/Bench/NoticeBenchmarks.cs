/*
 * Measures the cost of turning an HTML notice into rich text, with and without laying it out.
 * Setup builds the notice once for each size, and both benchmarks only read that string. Each
 * converts it to a root and walks the root's children; the second also parses each child's rich
 * text into a shared character list and runs the shared layout on it. The difference between the
 * two is therefore roughly the cost of parsing and layout.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Html2RichText;

namespace Bench;

/// <summary>
/// An HTML notice of 10, 100 and 1,000 KB (editor paragraphs with bold, italic, colours, links and line breaks)
/// converted to rich text, and converted then laid out paragraph by paragraph in a 500-unit column.
/// </summary>
[MemoryDiagnoser]
public class NoticeBenchmarks
{
    private string _html = "";
    /// <summary>
    /// Created once and passed in for each paragraph, so making the list is not counted in the
    /// measured allocations.
    /// </summary>
    private readonly List<RichChar> _chars = new();
    private readonly TextLayout _layout = new();

    [Params(10, 100, 1000)]
    public int KB;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        string[] paragraphs =
        [
            "<p class=\"ql-align-center\"><strong>第三赛季「星港突围」现已开启！</strong></p>",
            "<p>新的关卡、新的英雄与限时活动等你来战。<strong>登录即送</strong>十连抽一次，<em>活动持续 14 天</em>。</p>",
            "<p>Details on <a href=\"https://example.org/season\" target=\"_blank\">the official site</a>, feedback in <a href=\"https://example.org/forum\">the forum</a>.</p>",
            "<p><span style=\"color: rgb(230, 0, 0);\">注意：</span>维护期间 <span style=\"color:#e6a100\">08:00–10:00</span> 无法登录。</p>",
            "<h3>更新内容</h3><p>1. 修复若干问题 &amp; 优化体验；<br>2. 新增&nbsp;成就系统。</p>",
            "<p><br></p>",
        ];
        var sb = new StringBuilder();
        // Sized in UTF-8 bytes, as the notice comes over the wire.
        for (int i = 0, bytes = 0; bytes < KB * 1024; i++)
        {
            // Paragraphs are taken whole and in rotation, so the notice ends with the one that
            // reaches the target: at 10 KB, the first total of 10,240 bytes or more.
            var p = paragraphs[i % paragraphs.Length];
            sb.Append(p);
            bytes += Encoding.UTF8.GetByteCount(p);
        }
        _html = sb.ToString();
    }

    [Benchmark]
    public int Convert()
    {
        var root = Html2RichTextMgr.Convert(_html);
        int n = 0;
        // The summed length is returned so that the work cannot be optimised away.
        foreach (var p in root.GetChilds()) n += p.ToBasicRichText().Length;
        return n;
    }

    [Benchmark]
    public float ConvertAndLayout()
    {
        var root = Html2RichTextMgr.Convert(_html);
        var settings = new TextSettings
        {
            FontSize = 20, LineSpacing = 1, Alignment = TextAnchor.UpperLeft, Horizontal = HorizontalWrapMode.Wrap,
            Vertical = VerticalWrapMode.Overflow, Extents = new Vector2(500, 0), Scale = 1,
        };
        float height = 0;
        foreach (var p in root.GetChilds())
        {
            RichText.Parse(p.ToBasicRichText(), true, _chars);
            _layout.Run(_chars, settings);
            // Paragraph heights are simply added, with no gap between them.
            height += _layout.Height;
        }
        return height;
    }
}
