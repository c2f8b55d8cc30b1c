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
        Assert.Equal(storedAfter is not null, SettingsStore.Current.HasKey("highscore"));
        Assert.Equal(storedAfter ?? 0, HighscoreManager.GetHighscore());
    }
}
