/*
 * Takes the content directory as the sole argument, hands it to the generator, and turns the
 * outcome into an exit code: 0 for success, 2 for bad usage, 1 for a foreseen failure.
 */
using Apogee.AudioGen;

const string Usage = """
    Renders Apogee's sound effects and music.
    usage: dotnet run --project tools/Apogee.AudioGen -- <content dir>
    Writes <content dir>/audio/sfx/*.wav and <content dir>/audio/music/*.ogg (needs oggenc on PATH).
    """;

if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine(Usage);
    return 2;
}

try
{
    new AudioGenerator(args[0], Console.Out).Run();
    return 0;
}
catch (Exception e) when (e is GenerationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
