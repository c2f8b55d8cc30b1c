using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Apogee.Desktop.Audio;

/// <summary>
/// ALSA prints its own complaints to stderr when a machine has no sound card, several lines before the
/// game's single "no sound device" line. This gives ALSA an error handler that drops them. It is set on
/// the library instance the sound back end then opens, since a process loads libasound only once.
/// </summary>
internal static unsafe class AlsaErrors
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
        }
    }

    // ALSA's handler is variadic; on the platforms ALSA runs on, a handler that ignores the extra arguments is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
