using System.Text.Json;

namespace Engine;

/// <summary>Reads JSON files of the content folder, confined to it, with a clear error for a broken file.</summary>
internal static class ContentFiles
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>The full path of a file under the content folder, or null when the path would leave it.</summary>
    public static string? Locate(string relative) => Paths.Confine(Paths.ContentDir, relative);

    /// <summary>Parse a file; a missing, unreadable or malformed file throws <see cref="InvalidDataException"/> naming it.</summary>
    public static JsonElement Parse(string fullPath, string label)
    {
        string text;
        try { text = File.ReadAllText(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"content: {label}: cannot be read: {e.Message}", e);
        }
        return ParseText(text, label);
    }

    /// <summary>Parse JSON text; malformed text throws <see cref="InvalidDataException"/> naming <paramref name="label"/>.</summary>
    public static JsonElement ParseText(string text, string label)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new InvalidDataException($"content: {label}: broken JSON{at}: {FirstSentence(e.Message)}", e);
        }
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i < 0 ? message : message[..i];
    }
}
