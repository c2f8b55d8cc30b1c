namespace Apogee.Stats.Runs;

/// <summary>One finished run as stored: what the game posted and when it arrived.</summary>
public sealed record Run(string Rocket, string Version, string DeviceId, int Score, DateTimeOffset ReceivedAt);
