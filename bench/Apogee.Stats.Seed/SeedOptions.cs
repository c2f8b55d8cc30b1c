/*
 * Turns the loader's arguments into one checked record. Parse first gathers the pairs into a
 * dictionary, then picks the store, fills in defaults and checks the values, with Number reading
 * the numeric ones. Bad input ends in an ArgumentException whose message is worded for the person
 * at the command line.
 */
using System.Globalization;

namespace Apogee.Stats.Seed;

/// <summary>The loader's command line: --name value pairs.</summary>
public sealed record SeedOptions(string Storage, string Target, bool Fresh, long Runs, string Spread, string? PostsFile, int Posts, string? Key, int Seed)
{
    public const string Usage = """
        Apogee.Stats.Seed: fills a statistics store with generated runs, and writes signed post bodies for wrk.
          --sqlite FILE | --postgres CONNECTION   the store to fill (its schema is made if needed)
          --fresh yes                             drop what the store holds first
          --runs N                                runs to add (default 0)
          --spread game|full                      game: altitude-like scores 0..~200000 (default); full: any 32-bit score
          --posts-file FILE --posts N --key KEY   also write N signed form bodies, one a line
          --seed N                                random seed (default 1)
        """;

    public static SeedOptions Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i += 2)
        {
            // A name left without a value is refused too: in "--sqlite a.db --runs" the last name
            // has nothing after it.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                throw new ArgumentException($"Expected --name value pairs, got '{args[i]}'.");
            }
            // The dashes are cut off, so "--runs 500" is kept as "runs" with "500"; a name given
            // twice keeps its last value.
            values[args[i][2..]] = args[i + 1];
        }
        // SQLite is looked up first and wins when both stores are given.
        var (storage, target) = values.TryGetValue("sqlite", out var file) ? ("sqlite", file)
            : values.TryGetValue("postgres", out var connection) ? ("postgres", connection)
            : throw new ArgumentException("Give --sqlite FILE or --postgres CONNECTION.");
        var spread = values.GetValueOrDefault("spread", "game");
        if (spread is not ("game" or "full"))
        {
            throw new ArgumentException($"--spread is '{spread}'; use game or full.");
        }
        var postsFile = values.GetValueOrDefault("posts-file");
        var key = values.GetValueOrDefault("key");
        if (postsFile is not null && key is null)
        {
            throw new ArgumentException("--posts-file needs --key, the service's API key.");
        }
        var fresh = values.GetValueOrDefault("fresh", "no") switch
        {
            "yes" => true,
            "no" => false,
            var other => throw new ArgumentException($"--fresh is '{other}'; use yes or no."),
        };
        return new SeedOptions(storage, target, fresh, Number(values, "runs", 0), spread, postsFile, (int)Number(values, "posts", 100_000), key, (int)Number(values, "seed", 1));
    }

    /// <summary>
    /// The fallback applies only when the name is absent. AllowExponent on its own admits plain
    /// digits and forms such as 2e6, read as 2,000,000; a leading sign, spaces, separators or a
    /// value too large for a long are refused.
    /// </summary>
    private static long Number(Dictionary<string, string> values, string name, long fallback) =>
        !values.TryGetValue(name, out var text) ? fallback
            : long.TryParse(text, NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var value) && value >= 0 ? value
            : throw new ArgumentException($"--{name} is '{text}'; give a whole number.");
}
