/*
 * Fills a run store with generated runs and then, if a posts file is named, writes signed form
 * bodies to it. The options are parsed first, an optional reset empties the store, and the store
 * is initialised before batches go in. One score generator feeds both stages, so the scores in the
 * posts depend on how many runs were generated before them.
 */
using System.Diagnostics;
using System.Globalization;
using Apogee.Stats.Runs;
using Apogee.Stats.Security;
using Apogee.Stats.Seed;
using Apogee.Stats.Storage;

SeedOptions options;
try
{
    options = SeedOptions.Parse(args);
}
catch (ArgumentException error)
{
    Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine(SeedOptions.Usage);
    return 2;
}

var scores = new ScoreGenerator(options.Spread, options.Seed);
if (options.Fresh)
{
    await StoreReset.ClearAsync(options);
}
await using (IRunStore store = options.Storage == "sqlite" ? SqliteRunStore.ForFile(options.Target, TimeSpan.FromMinutes(5)) : new PostgresRunStore(options.Target, TimeSpan.FromMinutes(5)))
{
    await store.InitializeAsync(default);
    const int batchSize = 200_000;
    var clock = Stopwatch.StartNew();
    var rockets = RocketModels.All;
    var arrived = DateTimeOffset.UtcNow;
    for (long done = 0; done < options.Runs;)
    {
        // The last batch is cut to what is left: 450,000 runs go in as 200,000, 200,000 and
        // 50,000.
        var count = (int)Math.Min(batchSize, options.Runs - done);
        var batch = new Run[count];
        for (var i = 0; i < count; i++)
        {
            // Counting across batches keeps the device ids distinct within one load.
            var n = done + i;
            batch[i] = new Run(rockets[(int)(n % 5)], "1.0.0", string.Create(CultureInfo.InvariantCulture, $"seed-{options.Seed}-{n}"), scores.Next(), arrived);
        }
        await store.AddAsync(batch, default);
        done += count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{done:N0} runs in {clock.Elapsed.TotalSeconds:0.0} s ({done / clock.Elapsed.TotalSeconds:N0} runs/s)"));
    }
}

if (options.PostsFile is { } postsFile)
{
    // Parse refuses a posts file without a key, so the key is not null here.
    var key = SharedKey.From(options.Key!, "--key");
    await using var writer = new StreamWriter(postsFile);
    for (var i = 0; i < options.Posts; i++)
    {
        var deviceId = string.Create(CultureInfo.InvariantCulture, $"bench-{options.Seed}-{i}");
        var score = scores.Next().ToString(CultureInfo.InvariantCulture);
        var signature = RunSignature.Sign(score, deviceId, key);
        await writer.WriteLineAsync($"rocket=FAST&version=1.0.0&deviceId={deviceId}&score={score}&signature={signature}");
    }
    Console.WriteLine($"{options.Posts:N0} signed post bodies in {postsFile}");
}
return 0;
