using System.Runtime.InteropServices;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM end a run the way closing the window does: the frame loops see
/// <see cref="Requested"/> and finish, so the exit lines are logged and the summary printed, and the exit code
/// then says which signal stopped the program (128 + its number, as a shell reports a process a signal ended).
/// A second signal ends the program at once, for a run that does not stop.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private const int Interrupt = 2;
    private const int Terminate = 15;

    private static volatile int signal;

    private readonly PosixSignalRegistration[] registrations;

    private StopSignals() =>
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop)];

    /// <summary>Whether a signal asked the program to stop.</summary>
    public static bool Requested => signal != 0;

    /// <summary>The signal's name ("SIGINT"), once one came.</summary>
    public static string? Name => signal switch
    {
        0 => null,
        Interrupt => "SIGINT",
        _ => "SIGTERM",
    };

    /// <summary>The exit code for a program a signal stopped.</summary>
    public static int ExitCode => 128 + signal;

    /// <summary>Catches the two signals until disposed.</summary>
    public static StopSignals Listen() => new();

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private static void Stop(PosixSignalContext context)
    {
        if (signal != 0)
        {
            return;
        }

        signal = context.Signal == PosixSignal.SIGINT ? Interrupt : Terminate;
        context.Cancel = true;
    }
}
