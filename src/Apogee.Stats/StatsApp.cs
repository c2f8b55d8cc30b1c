using Apogee.Stats.Api;
using Apogee.Stats.Operator;
using Apogee.Stats.Security;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Apogee.Stats;

/// <summary>Builds the statistics service from the usual ASP.NET Core configuration sources.</summary>
public static class StatsApp
{
    /// <summary>
    /// <paramref name="configure"/> lets a host add to the builder (tests add a log sink) before it is built.
    /// Throws <see cref="StatsSettingsException"/> when a setting is wrong.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var settings = StatsSettings.Read(builder.Configuration);
        if (string.IsNullOrWhiteSpace(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
        {
            builder.WebHost.UseUrls(StatsSettings.DefaultUrls);
        }

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<ApiKeySource>();
        services.AddSingleton<CertificateSource>();
        services.AddSingleton<RateLimits>();
        services.AddSingleton<IRunStore>(_ => settings.Storage switch
        {
            StorageKind.Postgres => new PostgresRunStore(settings.ConnectionString!),
            _ => settings.ConnectionString is { } connection ? new SqliteRunStore(connection) : SqliteRunStore.ForFile(settings.SqliteFilePath),
        });
        services.AddHostedService<ServiceStartup>();
        services.AddSingleton<RunWriter>();
        services.AddHostedService(provider => provider.GetRequiredService<RunWriter>());
        services.AddHealthChecks().AddCheck<StorageHealthCheck>("storage");
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, StatsJsonContext.Default));
        services.AddOptions<KestrelServerOptions>().Configure<CertificateSource>((kestrel, certificates) =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1 << 20;
            kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificates.Certificate);
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        app.MapStatsApi();
        app.MapOperatorPage();
        app.MapHealthChecks("/health");
        return app;
    }
}
