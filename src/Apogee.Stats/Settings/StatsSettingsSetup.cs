using Microsoft.Extensions.Options;

namespace Apogee.Stats.Settings;

/// <summary>Registers the settings the options way: bound from the "Stats" section, validated when the service starts.</summary>
public static class StatsSettingsSetup
{
    public static void AddStatsSettings(this IServiceCollection services)
    {
        services.AddOptions<StatsSettings>().Configure<IConfiguration>(Bind).ValidateOnStart();
        services.AddSingleton<IValidateOptions<StatsSettings>, StatsSettingsValidator>();
        services.AddSingleton(provider => provider.GetRequiredService<IOptions<StatsSettings>>().Value);
    }

    /// <summary>A value the binder cannot convert (a word where a number goes) stops the start naming the setting.</summary>
    private static void Bind(StatsSettings settings, IConfiguration configuration)
    {
        try
        {
            configuration.GetSection(StatsSettings.Section).Bind(settings);
        }
        catch (InvalidOperationException error)
        {
            throw new StatsSettingsException($"{error.Message} Give a value of that type.", error);
        }
    }
}
