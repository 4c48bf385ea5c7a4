namespace APP;

public static partial class GameCallLua
{
    /// <summary>Runs a chunk and reports a failure to the caller instead of logging it here.</summary>
    internal static bool TryRun(string chunk, out string? error)
    {
        try
        {
            Run(chunk);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }
}
