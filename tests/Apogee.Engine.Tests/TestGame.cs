using Apogee.Engine.Hosting;

namespace Apogee.Engine.Tests;

/// <summary>A headless run over the test fixtures' content.</summary>
internal static class TestGame
{
    static TestGame() => ComponentRegistry.RegisterAssembly(typeof(TestGame).Assembly);

    public static string Content => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    public static HeadlessHost Create(string? scene = "main", float frameDuration = 0.02f, string? dataDirectory = null, IReadOnlyList<string>? roots = null)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = roots ?? [Content],
            FrameDuration = frameDuration,
            DataDirectory = dataDirectory,
        });
        if (scene is not null)
        {
            host.Start(scene);
        }

        return host;
    }

    /// <summary>The log lines that start with a label, in order, without the label.</summary>
    public static List<string> Hooks(this HeadlessHost host, string label) =>
        host.Log.Lines.Where(l => l.StartsWith(label + ":", StringComparison.Ordinal)).Select(l => l[(label.Length + 1)..]).ToList();
}
