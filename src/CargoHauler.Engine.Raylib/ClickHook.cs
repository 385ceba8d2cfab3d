using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Records every left-button press and release as the window system reports it, in order, with the pointer
/// position of that moment. The native library only keeps the button state once per frame, so a press and release
/// inside one frame (a quick click, a touchpad tap, a scripted click) would vanish. Its window keeps its input
/// callbacks in a table of function pointers; we find that table (a fixed pattern of set and unset entries, all
/// pointing into the native library) and put our recorder in front of the mouse-button entry.
/// </summary>
internal static unsafe class ClickHook
{
    // Entries of the window's callback table, in order; the ones the library leaves unset are null.
    const int Slots = 17, Close = 2, Refresh = 3, MouseButton = 9, CharMods = 15;
    static readonly int[] AlwaysSet = [1, 9, 10, 11, 12, 13, 14];
    const int ScanBytes = 2048;
    const long LibrarySpan = 64L << 20;

    struct Event { public bool Down; public Vector2 Position; }

    static readonly Event[] Queue = new Event[64];
    static int _count;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _original;
    static IntPtr* _slot;

    public static bool Installed => _slot != null;

    /// <summary>Puts the recorder in place; false (and nothing changed) when the table is not found.</summary>
    public static bool TryInstall()
    {
        if (_slot != null) return true;
        IntPtr window = (IntPtr)RL.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        long anchor = (long)NativeLibrary.GetExport(NativeLibrary.Load("raylib", typeof(RL).Assembly, null), "InitWindow");
        IntPtr* table = FindTable((IntPtr*)window, anchor);
        if (table == null) return false;
        _original = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)table[MouseButton];
        _slot = &table[MouseButton];
        *_slot = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton;
        return true;
    }

    public static void Uninstall()
    {
        if (_slot == null) return;
        *_slot = (IntPtr)_original;
        _slot = null;
        _count = 0;
    }

    static IntPtr* FindTable(IntPtr* start, long anchor)
    {
        int words = ScanBytes / IntPtr.Size;
        for (int i = 0; i + Slots <= words; i++)
        {
            IntPtr* t = start + i;
            if (t[Close] != IntPtr.Zero || t[Refresh] != IntPtr.Zero || t[CharMods] != IntPtr.Zero) continue;
            bool match = true;
            foreach (int s in AlwaysSet)
                if (!InLibrary(t[s], anchor)) { match = false; break; }
            if (!match) continue;
            // Every set entry must point into the library too.
            for (int s = 0; s < Slots && match; s++)
                if (t[s] != IntPtr.Zero && !InLibrary(t[s], anchor)) match = false;
            if (match) return t;
        }
        return null;
    }

    static bool InLibrary(IntPtr p, long anchor) => p != IntPtr.Zero && Math.Abs((long)p - anchor) < LibrarySpan;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // action: 0 release, 1 press (2 would be a repeat, which mouse buttons do not send).
        if (button == 0 && action is 0 or 1 && _count < Queue.Length)
            Queue[_count++] = new Event { Down = action == 1, Position = RL.GetMousePosition() };
        _original(window, button, action, mods);
    }

    /// <summary>Moves the presses and releases recorded since the last call into the frame's input.</summary>
    public static void Drain(List<PointerEvent> into)
    {
        for (int i = 0; i < _count; i++) into.Add(new PointerEvent(Queue[i].Down, Queue[i].Position));
        _count = 0;
    }
}
