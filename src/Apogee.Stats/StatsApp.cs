using Apogee.Stats.Api;
using Apogee.Stats.Hosting;
using Apogee.Stats.Operator;
using Apogee.Stats.Ranking;
using Apogee.Stats.Security;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Apogee.Stats.Telemetry;
using Apogee.Stats.Verification;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Apogee.Stats;

/// <summary>Builds the statistics service from the usual ASP.NET Core configuration sources.</summary>
public static class StatsApp
{
    /// <summary>
    /// <paramref name="configure"/> lets a host add to the builder (tests add a log sink) before it is built.
    /// A wrong setting stops the start with <see cref="StatsSettingsException"/> or <see cref="OptionsValidationException"/>.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // --urls names the public listeners; taken out here, as the host would otherwise hand it to Kestrel beside them.
        var urls = Listeners.TakeUrls(ref args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        Listeners.Describe(builder.Configuration, urls);
        var refusal = StartRefusal.For(builder);

        var services = builder.Services;
        services.AddStatsSettings();
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<Listeners>();
        services.AddSingleton<IConfigureOptions<KestrelServerOptions>, KestrelSetup>();
        services.AddSingleton<ApiKeySource>();
        services.AddSingleton<CertificateSource>();
        services.AddSingleton<RateLimits>();
        services.AddAddressLimits();
        services.AddOptions<ForwardedHeadersOptions>().Configure<StatsSettings>(TrustProxies);
        services.AddSingleton(provider => RunStores.Create(provider.GetRequiredService<StatsSettings>()));
        services.AddSingleton<StorageGuards>();
        services.AddSingleton<RankCache>();
        services.AddSingleton<StatsMetrics>();
        services.AddSingleton<OperatorPageCache>();
        services.AddSingleton<StorageReadiness>();
        services.AddHostedService<ServiceStartup>();
        services.AddSingleton<RunWriter>();
        services.AddHostedService(provider => provider.GetRequiredService<RunWriter>());
        services.AddReplays();
        services.AddHealthChecks().AddCheck<StorageReadiness>("storage", tags: [ManagementEndpoints.ReadyTag]);
        services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("apogee-stats")).WithMetrics(metrics => metrics.AddMeter(StatsMetrics.MeterName).AddPrometheusExporter());
        services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.TypeInfoResolverChain.Insert(0, StatsJsonContext.Default);
            json.SerializerOptions.TypeInfoResolverChain.Insert(1, ReplayJsonContext.Default);
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        app.Lifetime.ApplicationStarted.Register(refusal.Started);
        // With no proxy listed, the middleware would believe X-Forwarded-For from anyone: leave it out.
        if (!string.IsNullOrWhiteSpace(builder.Configuration[$"{StatsSettings.Section}:RateLimit:TrustedProxies"]))
        {
            app.UseForwardedHeaders();
        }
        app.UseRouting();
        app.UseMiddleware<ManagementAccess>();
        app.UseRateLimiter();
        app.MapStatsApi();
        app.MapReplays();
        app.MapManagement();
        return app;
    }

    /// <summary>Only the configured proxies may name the client; with none configured, nobody may.</summary>
    private static void TrustProxies(ForwardedHeadersOptions forwarded, StatsSettings settings)
    {
        forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
        forwarded.ForwardLimit = null;
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        TrustedNetworks.TryParse(settings.RateLimit.TrustedProxies, out var networks, out _);
        foreach (var network in networks)
        {
            forwarded.KnownIPNetworks.Add(network);
        }
    }
}
