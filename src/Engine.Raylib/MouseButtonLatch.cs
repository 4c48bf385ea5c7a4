using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps every mouse button press and release in order as the window system reports them. raylib only keeps
/// the button state at the end of each event poll, so a click whose press and release fall between two frames
/// (a touchpad tap, or any click at a low frame rate) never shows there. The latch chains itself in front of
/// raylib's own button callback; raylib does not export GLFW, so the callback setter is found through the
/// library's symbol table. Where that fails the window falls back to the polled state (and says so once).
/// </summary>
internal static unsafe class MouseButtonLatch
{
    private static readonly object Gate = new();
    private static readonly List<(int button, bool down)> Pending = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> _previous;
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, IntPtr> _setCallback;
    private static IntPtr _window;

    public static bool Installed { get; private set; }

    /// <summary>Chain the latch into the open window's button callback; false (logged) when it cannot be.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            var found = NativeSymbols.Find("libraylib.so", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (found == null)
            {
                Debug.LogWarning("mouse: clicks shorter than a frame may be missed (the window library's button callback was not found)");
                return false;
            }
            var getContext = (delegate* unmanaged<IntPtr>)found["glfwGetCurrentContext"];
            _window = getContext();
            if (_window == IntPtr.Zero) return false;
            _setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, IntPtr>)found["glfwSetMouseButtonCallback"];
            _previous = (delegate* unmanaged<IntPtr, int, int, int, void>)_setCallback(_window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning($"mouse: clicks shorter than a frame may be missed ({e.Message})");
            return false;
        }
    }

    /// <summary>Give raylib its own callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        _setCallback(_window, _previous);
        Installed = false;
        lock (Gate) Pending.Clear();
    }

    /// <summary>The presses and releases since the last call, oldest first.</summary>
    public static int Drain(Span<(int button, bool down)> into)
    {
        lock (Gate)
        {
            int n = Math.Min(into.Length, Pending.Count);
            for (int i = 0; i < n; i++) into[i] = Pending[i];
            Pending.Clear();
            return n;
        }
    }

    /// <summary>Record one edge as the window system would report it (also the tests' way in).</summary>
    internal static void Record(int button, bool down)
    {
        lock (Gate)
        {
            // Bounded: a window left unpolled keeps only the latest edges.
            if (Pending.Count >= 64) Pending.RemoveAt(0);
            Pending.Add((button, down));
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: action 1 is a press, 0 a release; buttons 0..2 are left, right, middle.
        if (button is >= 0 and <= 2 && action is 0 or 1) Record(button, action == 1);
        if (_previous != null) _previous(window, button, action, mods);
    }
}
