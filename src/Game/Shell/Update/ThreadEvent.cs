using LuaBinding;

namespace Quellbase;

/// <summary>
/// A work item of the download worker: "UpdateDownload" (address, local path[, the most bytes it may have]) or
/// "UpdateExtract".
/// </summary>
[LuaExpose("Quellbase")]
public class ThreadEvent
{
    public string Key = "";
    public List<object> evParams = new();
}
