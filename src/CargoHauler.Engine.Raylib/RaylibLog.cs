using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>Sends the native library's warnings and errors to the developer log instead of standard output,
/// which stays free for the executable's own report lines.</summary>
internal static unsafe class RaylibLog
{
    static ILog? _log;

    public static void Attach(ILog log)
    {
        _log = log;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = _log;
        if (log is null) return;
        string line = "[raylib] " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (level >= (int)TraceLogLevel.Error) log.Error(line);
        else log.Info(line);
    }
}
