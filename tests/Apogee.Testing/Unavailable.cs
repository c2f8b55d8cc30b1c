namespace Apogee.Testing;

/// <summary>
/// Thrown by a test (or its fixture) that needs something this machine does not have: a display, a
/// database server, a browser. <see cref="SkippingTestFramework"/> reports the test as skipped, with the
/// message as the reason, instead of failed.
/// </summary>
public sealed class Unavailable : Exception
{
    public Unavailable(string reason)
        : base(reason)
    {
    }

    public Unavailable()
    {
    }

    public Unavailable(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>Skips the running test, saying what is missing and how to get it.</summary>
    public static void Unless(bool available, string reason)
    {
        if (!available)
        {
            throw new Unavailable(reason);
        }
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
