using System.Text;
using Engine;
using Html2RichText;

namespace Game.Tests.UI;

/// <summary>Dumps converter trees and captures what the converter logs.</summary>
internal static class RichTextTestKit
{
    /// <summary>One line per node in pre-order: "depth|T|name|k=v;k=v" for tags, "depth|X|text" for texts.</summary>
    public static string[] Dump(HtmlNode root)
    {
        var lines = new List<string>();
        Walk(root, lines);
        return lines.ToArray();
    }

    private static void Walk(HtmlNode n, List<string> lines)
    {
        if (n is HtmlTextNode t) { lines.Add($"{t.Depth}|X|{t.text.Replace("\n", "\\n")}"); return; }
        var tag = (HtmlTagNode)n;
        var props = string.Join(";", tag.propKV.Select(kv => kv.Value.Length == 0 ? kv.Key : kv.Key + "=" + kv.Value));
        lines.Add(props.Length == 0 ? $"{tag.Depth}|T|{tag.tagStartName}" : $"{tag.Depth}|T|{tag.tagStartName}|{props}");
        foreach (var c in tag.childs) Walk(c, lines);
    }

    /// <summary>Runs the whole pipeline; the basic and advanced outputs of each top-level node and the log lines.</summary>
    public static (string[] basic, string[] advanced, List<(LogType type, string text)> logs) Convert(string html)
    {
        using var log = new LogCapture();
        var root = Html2RichTextMgr.CreateHtmlRootNode(html).ToPropNode().ToRichNode();
        var basic = root.GetChilds().Select(c => c.ToBasicRichText()).ToArray();
        var advanced = root.GetChilds().Select(c => c.ToAdvancedRichText()).ToArray();
        return (basic, advanced, log.Lines);
    }
}

/// <summary>Collects engine log lines while alive; console output is muted meanwhile.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _console;
    public readonly List<(LogType type, string text)> Lines = new();

    public LogCapture(bool quiet = false)
    {
        _console = Debug.WriteToConsole;
        if (quiet) Debug.WriteToConsole = false;
        Debug.LogMessageReceived += OnLog;
    }

    private void OnLog(string text, string stack, LogType type) => Lines.Add((type, text));

    public bool Has(LogType type, string part) => Lines.Any(l => l.type == type && l.text.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        Debug.WriteToConsole = _console;
    }
}
