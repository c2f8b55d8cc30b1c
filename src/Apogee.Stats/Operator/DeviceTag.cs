namespace Apogee.Stats.Operator;

/// <summary>
/// A short, stable tag for a device id, for pages that list runs: enough to tell devices apart and to recognise one
/// again, without showing any part of the id itself. The game computes the same tag to find its own runs.
/// </summary>
public static class DeviceTag
{
    public const int Length = Game.DeviceTag.Length;

    public static string Of(string deviceId) => Game.DeviceTag.Of(deviceId);
}
