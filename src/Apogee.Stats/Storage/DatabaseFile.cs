namespace Apogee.Stats.Storage;

/// <summary>
/// Keeps a handle on the database file as it was opened, to notice when the file at that path is deleted or
/// replaced under the running service: the service's connections would go on writing into the old, nameless file
/// and every run acknowledged from then on would be missing after a restart. On Linux the kernel names the open
/// file (/proc/self/fd), and says "(deleted)" once its name is gone; elsewhere only a deleted path is noticed.
/// </summary>
public sealed class DatabaseFile : IDisposable
{
    private readonly string path;
    private readonly FileStream handle;
    private readonly string? openedAs;

    public DatabaseFile(string path)
    {
        this.path = path;
        handle = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        openedAs = KernelName();
    }

    /// <summary>Whether the path still names the very file the service opened.</summary>
    public bool IsStillOpened => File.Exists(path) && (openedAs is null || KernelName() == openedAs);

    public void Dispose() => handle.Dispose();

    private string? KernelName()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var link = $"/proc/self/fd/{handle.SafeFileHandle.DangerousGetHandle()}";
        return new FileInfo(link).LinkTarget;
    }
}
