using Apogee.Engine;
using Apogee.Engine.Hosting;

namespace Apogee.Game.Tests;

/// <summary>
/// The game's services scene with statistics settings given the way the host's options give them, a known
/// device identifier in its data folder, and the log lines written since it started.
/// </summary>
internal sealed class StatsRig : IDisposable
{
    public const string Key = "k3y-Apogee1";
    public const string DeviceId = "0123456789abcdef0123456789abcdef";

    private readonly TempFolder data = new("stats");
    private readonly int firstLine;

    /// <summary>Settings as the host's options give them.</summary>
    public StatsRig(string? url, string? key = Key, string? trust = null)
        : this(null, data => StatisticsSettings.SetHostValues(url, key, trust))
    {
    }

    /// <summary>Settings from a "stats.json" in the data folder, written by <paramref name="prepare"/>.</summary>
    public StatsRig(Action<string> prepare)
        : this(prepare, null)
    {
    }

    private StatsRig(Action<string>? prepare, Action<string>? configure)
    {
        File.WriteAllText(data.File("device-id"), DeviceId);
        prepare?.Invoke(data.Path);
        Host = ServicesScene.Start(dataDirectory: data.Path);
        configure?.Invoke(data.Path);
        Host.RunFrames(1);
        firstLine = Host.Log.Lines.Count;
    }

    public HeadlessHost Host { get; }

    public List<string> Lines => [.. Host.Log.Lines.Skip(firstLine)];

    /// <summary>The component the routines run on unless a test names another.</summary>
    public Component Owner => ServicesScene.Object("Owner").GetComponent<UiRect>()!;

    public static Text Line(string name) => ServicesScene.Object("Canvas/" + name).GetComponent<Text>()!;

    public void Push(int rocket, int score) => Owner.StartRoutine(StatisticsServer.PushStats(rocket, score));

    public void Compare(int score, string line = "Score", Component? owner = null) =>
        (owner ?? Owner).StartRoutine(StatisticsServer.CompareScore(score, Line(line)));

    /// <summary>Runs frames until this many lines have been written since the start.</summary>
    public void WaitForLines(int count) =>
        Assert.True(Host.RunUntilReal(() => Lines.Count >= count), $"expected {count} log lines, got: {string.Join(" / ", Lines)}");

    /// <summary>A few more frames, in which nothing further may happen.</summary>
    public void Settle()
    {
        for (var i = 0; i < 20; i++)
        {
            Host.RunFrames(1);
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        data.Dispose();
    }
}
