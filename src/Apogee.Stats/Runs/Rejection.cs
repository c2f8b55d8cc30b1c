namespace Apogee.Stats.Runs;

/// <summary>Why a request is refused: the HTTP status and a short reason for the caller.</summary>
public sealed record Rejection(int Status, string Reason)
{
    public static Rejection BadRequest(string reason) => new(StatusCodes.Status400BadRequest, reason);
}
