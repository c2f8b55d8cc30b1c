using System.ComponentModel;
using System.Diagnostics;

namespace Apogee.AudioGen.Output;

/// <summary>
/// Encodes a WAV file to Ogg Vorbis with the oggenc command from vorbis-tools. The stream
/// serial number is fixed so the same input gives the same bytes.
/// </summary>
internal static class OggEncoder
{
    private const string Quality = "5";

    public static void Encode(string wavPath, string oggPath, int serial)
    {
        string temporary = oggPath + ".tmp";
        var start = new ProcessStartInfo("oggenc")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { "--quiet", "-q", Quality, "-s", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", temporary, wavPath })
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start)
                ?? throw new GenerationException("oggenc could not be started.");
        }
        catch (Win32Exception)
        {
            throw new GenerationException(
                "oggenc was not found on PATH. Install it (Debian: apt-get install vorbis-tools) and run again.");
        }

        using (process)
        {
            // Both pipes are drained at once so neither can fill up and stall the encoder.
            var output = process.StandardOutput.ReadToEndAsync();
            string errors = process.StandardError.ReadToEnd();
            output.Wait();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                File.Delete(temporary);
                throw new GenerationException($"oggenc failed on {wavPath} (exit code {process.ExitCode}): {errors.Trim()}");
            }
        }
        File.Move(temporary, oggPath, overwrite: true);
    }
}
