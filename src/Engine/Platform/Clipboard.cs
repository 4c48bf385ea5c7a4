namespace Engine;

/// <summary>Clipboard text. The back end plugs in the system clipboard; headless it is kept in memory.</summary>
public static class Clipboard
{
    private static string _memory = "";

    /// <summary>Reads the system clipboard; null keeps the in-memory one.</summary>
    public static Func<string>? Reader { get; set; }
    /// <summary>Writes the system clipboard; null keeps the in-memory one.</summary>
    public static Action<string>? Writer { get; set; }

    public static string text
    {
        get
        {
            if (Reader == null) return _memory;
            try { return Reader() ?? ""; }
            catch (Exception e) { Debug.LogException(e, "clipboard read"); return _memory; }
        }
        set
        {
            _memory = value ?? "";
            if (Writer == null) return;
            try { Writer(_memory); }
            catch (Exception e) { Debug.LogException(e, "clipboard write"); }
        }
    }
}
