namespace Apogee.Testing;

/// <summary>
/// One folder under the temporary folder for the whole test process, for files that outlive the test that made them
/// (content overrides handed to a game the test keeps, fixtures made once and shared): removed once the process has
/// ended, however it ends.
/// </summary>
public static class ScratchFolder
{
    private static readonly Lazy<string> Root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("apogee-tests-").FullName;
        Watchdog.AfterExit($"rm -rf {Watchdog.Quote(root)}");
        return root;
    });

    /// <summary>A new empty folder in it.</summary>
    public static string NewFolder(string label) =>
        Directory.CreateDirectory(Path.Combine(Root.Value, $"{label}-{Guid.NewGuid():N}")).FullName;
}
