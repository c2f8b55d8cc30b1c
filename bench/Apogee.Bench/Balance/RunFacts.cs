namespace Apogee.Bench.Balance;

/// <summary>What one observed run came to: the first run of one model on one seed, by one player.</summary>
internal sealed class RunFacts
{
    public required string Player { get; init; }

    public required string Model { get; init; }

    public required int Seed { get; init; }

    /// <summary>Seconds of game time from the launch to the hull's destruction (or to the frame limit).</summary>
    public double Length { get; set; }

    public int Score { get; set; }

    /// <summary>The hull was still flying when the frame limit came.</summary>
    public bool Unfinished { get; set; }

    /// <summary>Seconds without a new highest altitude, counting only spells longer than half a second.</summary>
    public double StalledTime { get; set; }

    public double LongestStall { get; set; }

    public int HazardsThrown { get; set; }

    /// <summary>The longest spell, while the hull flew, with no hazard inside the view.</summary>
    public double LongestEmptySky { get; set; }

    public int PickupsSpawned { get; set; }

    public int PickupsTaken { get; set; }

    /// <summary>Hit points lost to hazards, on every piece of the rocket.</summary>
    public int Hits { get; set; }

    public int HullHits { get; set; }

    /// <summary>Run time of every hit point lost (one entry a hit point).</summary>
    public List<double> HitTimes { get; } = [];

    /// <summary>Every spell with no hazard in view, with the altitude (units) at which it ended.</summary>
    public List<(double Altitude, double Seconds)> EmptySpells { get; } = [];

    /// <summary>The run ended on the ground after a descent that began more than 50 units (500 m) up.</summary>
    public bool FellFromHigh { get; set; }

    /// <summary>Height above the ground at which the final descent began, when the run ended on the ground.</summary>
    public double FallHeight { get; set; }

    /// <summary>For every hazard throw that came within a unit of the rocket: seconds it had been in view.</summary>
    public List<double> VisibleBeforeReach { get; } = [];

    /// <summary>Speed of each hazard as it came into view, with the run time at which it did.</summary>
    public List<(double At, double Speed)> EntrySpeeds { get; } = [];

    public double MaxHazardSpeed { get; set; }

    /// <summary>The fastest the hull spun, in degrees per second.</summary>
    public double MaxSpin { get; set; }

    /// <summary>The fastest the hull spun while every piece of the rocket was still on it.</summary>
    public double MaxSpinIntact { get; set; }

    /// <summary>Hazards pushed away by the rocket's equipment or a pickup (their trail lit).</summary>
    public int Knocks { get; set; }

    /// <summary>Charged equipment fired: bumper bursts, EMP balls, turret shots.</summary>
    public int Shots { get; set; }

    public double ClimbRate => Length > 0 ? Score / 10.0 / Length : 0;

    public double StallShare => Length > 0 ? StalledTime / Length : 0;
}
