namespace Apogee.Stats.Settings;

/// <summary>A setting of the service is missing or wrong; the message names the setting and the fix.</summary>
public sealed class StatsSettingsException : Exception
{
    public StatsSettingsException(string message) : base(message)
    {
    }

    public StatsSettingsException(string message, Exception inner) : base(message, inner)
    {
    }

    public StatsSettingsException()
    {
    }
}
