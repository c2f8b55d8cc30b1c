using Apogee.Engine;

namespace Apogee.Game;

/// <summary>The best score on this device, kept in the settings store under "highscore".</summary>
public sealed class HighscoreManager
{
    /// <summary>The stored key of the best score.</summary>
    public const string Key = "highscore";

    /// <summary>The stored best score, or 0 before the first record.</summary>
    public static int GetHighscore()
    {
        var store = SettingsStore.Current;
        return store.HasKey(Key) ? store.GetInt(Key) : 0;
    }

    /// <summary>Stores the score if it beats the best one; a tie is no record. True when it was stored.</summary>
    public static bool SubmitScore(int score)
    {
        if (GetHighscore() >= score)
        {
            return false;
        }

        SettingsStore.Current.SetInt(Key, score);
        return true;
    }
}
