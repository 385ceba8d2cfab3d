using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Records every left-button press and release as the window system reports it, in order, with the pointer
/// position of that moment. The native library keeps the button state only once per frame, so a press and release
/// inside one frame (a quick click, a touchpad tap, a scripted click) would vanish. How it listens is chosen by the
/// running system. On Linux the library carries its window layer inside, unexported; we find that layer's own "set
/// mouse-button callback" function by name in the library's symbol table, install our recorder through it and pass
/// every event on to the callback it replaced. On Windows the window's own message handler is wrapped, and every
/// message goes on to it. Where neither works (another system, a stripped build) nothing is changed.
/// </summary>
internal static unsafe class ClickHook
{
    const string SetterSymbol = "glfwSetMouseButtonCallback";
    const string AnchorSymbol = "InitWindow";

    struct Event { public bool Down; public Vector2 Position; }

    static readonly Event[] Queue = new Event[64];
    static int _count;
    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setter;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;
    static IntPtr _window;

    public static bool Installed => _window != IntPtr.Zero;

    /// <summary>Puts the recorder in place; false (and nothing changed) when this system offers no way.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        IntPtr window = (IntPtr)RL.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        if (OperatingSystem.IsWindows()) return TryInstallWindows(window);
        if (!OperatingSystem.IsLinux()) return false;
        IntPtr library = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
        IntPtr setter = NativeSymbols.FindLocal(NativeLibrary.GetExport(library, AnchorSymbol), AnchorSymbol, SetterSymbol);
        if (setter == IntPtr.Zero) return false;
        _setter = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter;
        _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_setter(window,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        _window = window;
        return true;
    }

    public static void Uninstall()
    {
        if (!Installed) return;
        if (_previousProcedure != IntPtr.Zero)
        {
            SetWindowLongPtrW(_window, WindowProcedureIndex, _previousProcedure);
            _previousProcedure = IntPtr.Zero;
        }
        else _setter(_window, (IntPtr)_previous);
        _window = IntPtr.Zero;
        _count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // action: 0 release, 1 press.
        if (button == 0 && action is 0 or 1) Record(action == 1, RL.GetMousePosition());
        if (_previous != null) _previous(window, button, action, mods);
    }

    static void Record(bool down, Vector2 position)
    {
        if (_count < Queue.Length) Queue[_count++] = new Event { Down = down, Position = position };
    }

    // ---- Windows: the window's message handler, wrapped ----

    const int WindowProcedureIndex = -4; // GWLP_WNDPROC
    const uint LeftButtonDown = 0x0201, LeftButtonUp = 0x0202, LeftButtonDoubleClick = 0x0203;
    static IntPtr _previousProcedure;

    [DllImport("user32.dll")] static extern IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);
    [DllImport("user32.dll")] static extern IntPtr CallWindowProcW(IntPtr procedure, IntPtr window, uint message, IntPtr wParam, IntPtr lParam);

    static bool TryInstallWindows(IntPtr window)
    {
        try
        {
            IntPtr previous = SetWindowLongPtrW(window, WindowProcedureIndex,
                (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, IntPtr, IntPtr, IntPtr>)&OnWindowMessage);
            if (previous == IntPtr.Zero) return false;
            _previousProcedure = previous;
            _window = window;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    static IntPtr OnWindowMessage(IntPtr window, uint message, IntPtr wParam, IntPtr lParam)
    {
        if (message is LeftButtonDown or LeftButtonUp or LeftButtonDoubleClick)
        {
            // The pointer's place in the window's pixels, two signed 16-bit halves.
            long packed = lParam;
            Record(message != LeftButtonUp, new Vector2((short)(packed & 0xFFFF), (short)((packed >> 16) & 0xFFFF)));
        }
        return CallWindowProcW(_previousProcedure, window, message, wParam, lParam);
    }

    /// <summary>Moves the presses and releases recorded since the last call into the frame's input.</summary>
    public static void Drain(List<PointerEvent> into)
    {
        for (int i = 0; i < _count; i++) into.Add(new PointerEvent(Queue[i].Down, Queue[i].Position));
        _count = 0;
    }
}

/// <summary>Finds a function of a loaded ELF library by name in its full symbol table (.symtab), which also lists
/// functions the library does not export.</summary>
internal static class NativeSymbols
{
    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public IntPtr FileName, FileBase, SymbolName, SymbolAddress; }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>The address of <paramref name="wanted"/> in the library that holds the exported
    /// <paramref name="anchor"/> (at <paramref name="anchorAddress"/>), or zero.</summary>
    public static IntPtr FindLocal(IntPtr anchorAddress, string anchor, string wanted)
    {
        try
        {
            if (DlAddr(anchorAddress, out var info) == 0 || info.FileName == IntPtr.Zero) return IntPtr.Zero;
            string? path = Marshal.PtrToStringUTF8(info.FileName);
            if (path is null || !File.Exists(path)) return IntPtr.Zero;
            var symbols = ReadSymbols(File.ReadAllBytes(path), anchor, wanted);
            if (symbols is not var (anchorValue, wantedValue)) return IntPtr.Zero;
            // The anchor must land where the loader put it, or the file is not the one in memory.
            if ((long)info.FileBase + anchorValue != (long)anchorAddress) return IntPtr.Zero;
            return (IntPtr)((long)info.FileBase + wantedValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentOutOfRangeException)
        {
            return IntPtr.Zero;
        }
    }

    static (long, long)? ReadSymbols(byte[] elf, string anchor, string wanted)
    {
        // 64-bit little-endian ELF only.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return null;
        var span = elf.AsSpan();
        long shoff = BitConverter.ToInt64(span[0x28..]);
        int shentsize = BitConverter.ToUInt16(span[0x3A..]), shnum = BitConverter.ToUInt16(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue; // SHT_SYMTAB
            long offset = BitConverter.ToInt64(sh[0x18..]), size = BitConverter.ToInt64(sh[0x20..]), entsize = BitConverter.ToInt64(sh[0x38..]);
            int link = (int)BitConverter.ToUInt32(sh[0x28..]);
            var strtab = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
            long strOffset = BitConverter.ToInt64(strtab[0x18..]);
            long anchorValue = 0, wantedValue = 0;
            for (long at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = span.Slice((int)at, (int)entsize);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                string name = CString(span, (int)(strOffset + BitConverter.ToUInt32(sym)));
                if (name == anchor) anchorValue = BitConverter.ToInt64(sym[8..]);
                else if (name == wanted) wantedValue = BitConverter.ToInt64(sym[8..]);
            }
            return anchorValue != 0 && wantedValue != 0 ? (anchorValue, wantedValue) : null;
        }
        return null;
    }

    static string CString(ReadOnlySpan<byte> bytes, int start)
    {
        int end = bytes[start..].IndexOf((byte)0);
        return System.Text.Encoding.ASCII.GetString(end < 0 ? bytes[start..] : bytes.Slice(start, end));
    }
}
