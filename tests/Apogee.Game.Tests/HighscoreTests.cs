/*
 * Checks the stored best score: first the rule for replacing it, on a host without a scene, then
 * recovery from a settings file holding a value of the wrong type.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public sealed class HighscoreTests
{
    [Theory]
    [InlineData(null, 0, false, null)]
    [InlineData(null, 1, true, 1)]
    [InlineData(null, -5, false, null)]
    [InlineData(250, 250, false, 250)]
    [InlineData(250, 251, true, 251)]
    [InlineData(250, 12, false, 250)]
    public void A_score_is_a_record_only_when_it_beats_the_stored_best(int? stored, int score, bool record, int? storedAfter)
    {
        using var host = GameHost.Create();
        if (stored is { } best)
        {
            SettingsStore.Current.SetInt("highscore", best);
        }

        Assert.Equal(record, HighscoreManager.SubmitScore(score));
        // A first score of 0 or -5 must not even create the key, while reading a missing best
        // gives 0.
        Assert.Equal(storedAfter is not null, SettingsStore.Current.HasKey("highscore"));
        Assert.Equal(storedAfter ?? 0, HighscoreManager.GetHighscore());
    }

    [Fact]
    public void A_best_score_stored_as_text_costs_only_itself_and_the_model_and_achievements_survive()
    {
        using var folder = new TempFolder("data");
        var dir = folder.Path;
        // Written before the host starts, so the run loads it. Only the first value is not a
        // number.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"highscore\": \"abc\", \"selected-rocket-type\": 2, \"achievement.grab-boosts\": 50 }");

        using var host = Kit.Run(dataDirectory: dir, overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));

        // A Bumper as first part shows that the stored model 2 was still used.
        Assert.IsType<Bumper>(Kit.Hull.AttachedParts[0]);
        Assert.Equal(0, HighscoreManager.GetHighscore());
        Assert.Equal(50, SettingsStore.Current.GetInt("achievement.grab-boosts"));
        Assert.Single(host.Log.Lines, l => l.StartsWith("settings: 'highscore'", StringComparison.Ordinal));
        // The faulty file is also kept, as exactly one copy.
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }
}
