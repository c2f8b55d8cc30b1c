using Apogee.Desktop.Cli;

namespace Apogee.Desktop;

/// <summary>The `apogee` executable: reads the command line and runs the game in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args) => CommandLine.Run(args, Console.Out, Console.Error);
}
