/*
 * Builds the linux-x64 archives with the release script, then unpacks both programs and starts
 * them from a folder that belongs to neither. The single test depends on its order: build, unpack,
 * play a headless game, inspect the files it left and those packed with it, then start the stats
 * service with a bad setting. Run starts every process and captures its output, and Unpack uses it
 * for tar. Archives, programs and data lie under one temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;

namespace Apogee.Desktop.Tests;

/// <summary>
/// The Linux release archives, built by ./release, unpacked elsewhere and run from yet another folder. The
/// build is heavy work: it runs with the window tests, one at a time, so that it never slows their frames.
/// </summary>
[SupportedOSPlatform("linux")]
[Collection(WindowCollection.Name)]
public sealed class ReleaseTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-release-test-").FullName;

    [Fact]
    public void TheLinuxReleaseRunsFromAnyFolderWithItsOwnContentAndKeepsItsDataInTheXdgFolder()
    {
        // The platform attribute on the class only informs the analyzer; this call is what skips
        // the test elsewhere.
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the Linux release is built and run on Linux only.");
        var archives = Path.Combine(folder, "archives");
        // The build gets 600 s in place of the default limit, and Run itself fails the test if the
        // script exits with an error.
        Run("bash", [Path.Combine(ApogeeProcess.RepositoryRoot, "release"), "--out", archives, "linux-x64"], ApogeeProcess.RepositoryRoot, seconds: 600);
        var version = typeof(Apogee.Game.ApogeeGame).Assembly.GetName().Version!.ToString(3);
        var game = Unpack(Path.Combine(archives, $"apogee-{version}-linux-x64.tar.gz"), "game");
        var stats = Unpack(Path.Combine(archives, $"apogee-stats-{version}-linux-x64.tar.gz"), "stats");

        var elsewhere = Directory.CreateDirectory(Path.Combine(folder, "elsewhere")).FullName;
        var xdg = Path.Combine(folder, "xdg");
        // The data folder is moved below the test's own. Without DISPLAY the game has no X display
        // to lean on, and without DOTNET_ROOT that variable cannot point it to an installed
        // runtime.
        var (exit, output, errors) = Run(
            Path.Combine(game, "apogee"), ["--headless", "--autopilot", "--seed", "5", "--frames", "900", "--summary"], elsewhere,
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["DISPLAY"] = null, ["DOTNET_ROOT"] = null });

        Assert.True(exit == 0, string.Join('\n', errors));
        // The whole of standard output is parsed as one JSON document, so any other line printed
        // there fails the test.
        using (var summary = JsonDocument.Parse(output.Trim()))
        {
            Assert.Equal("game", summary.RootElement.GetProperty("scene").GetString());
            Assert.True(summary.RootElement.GetProperty("score").GetInt32() > 0, output);
        }

        // The game must leave nothing in the folder it was started from.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.True(File.Exists(Path.Combine(xdg, "apogee", "settings.json")), "the settings belong in $XDG_DATA_HOME/apogee");
        Assert.Contains($"data in {Path.Combine(xdg, "apogee")}", File.ReadAllText(Path.Combine(xdg, "apogee", "apogee.log")), StringComparison.Ordinal);

        var entry = File.ReadAllLines(Path.Combine(game, "apogee.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Exec=apogee", entry);
        Assert.Contains("Icon=apogee", entry);
        // The first four bytes of the PNG signature show that the icon is a real PNG, whatever its
        // name says.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(Path.Combine(game, "apogee.png"))[..4]);
        Assert.True(File.GetUnixFileMode(Path.Combine(game, "install-desktop-entry.sh")).HasFlag(UnixFileMode.UserExecute));

        // The service starts from its own folder too: a wrong setting is its message and exit code 2.
        var (statsExit, _, statsErrors) = Run(Path.Combine(stats, "apogee-stats"), ["--Stats:Storage=floppy", $"--Stats:DataDirectory={Path.Combine(folder, "stats-data")}"], elsewhere);
        Assert.True(statsExit == 2, statsErrors);
        Assert.Contains("Stats:Storage", statsErrors, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Unpack(string archive, string name)
    {
        Assert.True(File.Exists(archive), $"./release made no {archive}");
        var into = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        Run("tar", ["-xzf", archive, "-C", into], folder);
        // An archive must unpack to exactly one top folder; that folder is the result.
        return Assert.Single(Directory.GetDirectories(into));
    }

    private static (int Exit, string Output, string Errors) Run(string program, string[] args, string workingDirectory, Dictionary<string, string?>? environment = null, int seconds = ApogeeProcess.Patience)
    {
        var info = new ProcessStartInfo(program) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? [])
        {
            // A null value removes a variable the child would otherwise inherit from the test
            // process.
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        using var process = Process.Start(info)!;
        // Both streams are read while the process runs: a child that fills an unread pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            // The children go too, since one left running could hold the error pipe open and keep
            // errors.Result waiting.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not end within {seconds} s: {errors.Result}");
        }

        process.WaitForExit();
        // Only bash and tar must exit with 0 here. The released programs hand their code to the
        // caller, which expects 2 from the stats service.
        Assert.True(program != "bash" && program != "tar" || process.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result}{errors.Result}");
        return (process.ExitCode, output.Result, errors.Result);
    }
}
