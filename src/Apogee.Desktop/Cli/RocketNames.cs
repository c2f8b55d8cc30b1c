namespace Apogee.Desktop.Cli;

/// <summary>The rocket models by their command-line names, in the order of their type ids.</summary>
internal static class RocketNames
{
    public const string SettingKey = "selected-rocket-type";

    public static readonly string[] All = ["fast", "military", "bumper", "energy", "emp"];

    public static int IdOf(string name) => Array.IndexOf(All, name);
}
