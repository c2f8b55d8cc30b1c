using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Apogee.Desktop.Window;

/// <summary>
/// Sends raylib's own warnings and errors into the application log instead of stdout, which belongs to
/// the --summary line. Raylib hands over a printf format and a va_list; on x64 Linux the va_list is a
/// pointer that libc's vsnprintf takes as it is. Elsewhere only the level is lowered.
/// </summary>
internal static unsafe partial class RaylibTrace
{
    private static Action<string>? sink;

    public static void Route(Action<string> target)
    {
        sink = target;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            Raylib.SetTraceLogCallback(&OnTrace);
        }
    }

    /// <summary>Runs an action with raylib silent (a missing sound card is reported once, by the game).</summary>
    public static void Quietly(Action action)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            action();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var written = Vsnprintf(buffer, size, format, args);
        var text = written < 0 ? Marshal.PtrToStringUTF8((nint)format) : Marshal.PtrToStringUTF8((nint)buffer);
        var label = level >= (int)TraceLogLevel.Error ? "error" : "warning";
        sink?.Invoke($"raylib {label}: {text}");
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int Vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
