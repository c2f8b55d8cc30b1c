namespace Apogee.Stats.Operator;

/// <summary>Set on every connection accepted on a management address, so requests can tell where they came in.</summary>
public sealed class ManagementConnection
{
    public static readonly ManagementConnection Instance = new();

    private ManagementConnection()
    {
    }
}

/// <summary>Marks an endpoint as part of the operator's surface: page, health, readiness, metrics.</summary>
public sealed class ManagementEndpoint
{
    public static readonly ManagementEndpoint Instance = new();

    private ManagementEndpoint()
    {
    }
}
