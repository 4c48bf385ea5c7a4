using System.Reflection;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// Opens LuaJIT with global symbol visibility before any P/Invoke: Debian's Lua 5.1 C modules leave their
/// lua_* symbols undefined and only find them in a globally visible library. .NET's own loader opens
/// libraries locally, so the handle we get from dlopen is handed to the resolver instead.
/// </summary>
public static class LuaNative
{
    // The real file name, so that even a P/Invoke bound before the resolver is registered (the JIT may bind
    // inlined stubs early) finds LuaJIT; the resolver maps it to whatever we opened, the fallback included.
    public const string LibraryName = "libluajit-5.1.so.2";
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly string[] Candidates = ["libluajit-5.1.so.2", "liblua5.1.so.0"];
    private static readonly object Gate = new();
    private static IntPtr _handle;

    /// <summary>The file that was opened (LuaJIT, or the reference interpreter as fallback).</summary>
    public static string? LoadedName { get; private set; }

    public static bool IsLuaJit => LoadedName?.Contains("luajit", StringComparison.Ordinal) == true;

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern IntPtr DlError();

    [DllImport("libc.so.6", EntryPoint = "dlsym")]
    private static extern IntPtr DlSym(IntPtr handle, string name);

    public static void EnsureLoaded()
    {
        if (_handle != IntPtr.Zero) return;
        lock (Gate)
        {
            if (_handle != IntPtr.Zero) return;
            var errors = new List<string>();
            foreach (var name in Candidates)
            {
                var h = DlOpen(name, RTLD_NOW | RTLD_GLOBAL);
                if (h != IntPtr.Zero)
                {
                    LoadedName = name;
                    NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
                    _handle = h;
                    return;
                }
                errors.Add(Marshal.PtrToStringUTF8(DlError()) ?? name);
            }
            throw new DllNotFoundException("no Lua 5.1 runtime: " + string.Join("; ", errors));
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LibraryName ? _handle : IntPtr.Zero;

    /// <summary>Opens a C module library globally and finds one of its entry points (null when missing).</summary>
    public static IntPtr ModuleEntry(string file, string symbol)
    {
        EnsureLoaded();
        var h = DlOpen(file, RTLD_NOW | RTLD_GLOBAL);
        if (h == IntPtr.Zero) return IntPtr.Zero;
        return DlSym(h, symbol);
    }
}
