namespace Apogee.Stats.Runs;

/// <summary>The rocket model names a run may carry, exactly as the game sends them.</summary>
public static class RocketModels
{
    public static readonly IReadOnlyList<string> All = ["FAST", "MILITARY", "BUMPER", "ENERGY", "EMP", "UNKNOWN"];

    public static bool IsKnown(string name) => All.Contains(name, StringComparer.Ordinal);
}
