/*
 * Puts the replay services into the container as singletons, so uploads and verification share one
 * instance of each; the factories run only on first resolve, so registration order here is free,
 * but IRunStore and StatsSettings must be registered elsewhere.
 */
using Apogee.Engine.Replays;
using Apogee.Game;
using Apogee.Stats.Api;
using Apogee.Stats.Storage;

namespace Apogee.Stats.Verification;

/// <summary>Registers what replays need: their store beside the runs, the upload writer, the verification queue's consumer, the caches.</summary>
public static class ReplayServices
{
    public static void AddReplays(this IServiceCollection services)
    {
        services.AddSingleton(provider => SqlReplayStore.For(provider.GetRequiredService<IRunStore>()));
        services.AddSingleton<ReplayWriter>();
        // Hands the host the singleton above; registering the type itself would start a second
        // writer, separate from the injected one.
        services.AddHostedService(provider => provider.GetRequiredService<ReplayWriter>());
        services.AddSingleton<VerificationMetrics>();
        services.AddSingleton(_ => ApogeeGame.ReplayGame());
        // Sized from the same settings and game the judge reads with, so the largest read its
        // limits allow fits.
        services.AddSingleton(provider => new ReplayMemory(ReplayJudge.MemoryFor(provider.GetRequiredService<Settings.StatsSettings>(), provider.GetRequiredService<ReplayGame>())));
        services.AddSingleton<ReplayJudge>();
        services.AddSingleton<UploadIntake>();
        services.AddSingleton<VerificationService>();
        // Forwarded like the writer, so the host runs the instance others inject.
        services.AddHostedService(provider => provider.GetRequiredService<VerificationService>());
        services.AddSingleton<LeaderboardCache>();
        services.AddSingleton<ReplayFileCache>();
        services.AddSingleton<Operator.ReplaySections>();
    }
}
