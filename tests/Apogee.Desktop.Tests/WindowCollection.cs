namespace Apogee.Desktop.Tests;

/// <summary>
/// Window tests share one X screen, one pointer and one keyboard focus: they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
