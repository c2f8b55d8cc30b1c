using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// The states the game can begin a run from, as a judge of replays holds them: every stored value the game reads is
/// one it could have written (the chosen model one of the five, progress and the best score never below 0, sound
/// levels among the steps a press goes through, the mute on or off), the chosen model is unlocked by the progress
/// the same state holds, and the time runs (scale 1) or stands still (0, a restart from the pause menu). Keys the
/// game does not read cannot change a run and are left alone; a new setting the game reads needs its rule here.
/// </summary>
public static class ReachableStart
{
    /// <summary>Why no run of the game begins from this state, in one line; null when one can.</summary>
    public static string? WhyNot(RunStart start)
    {
        var timeScale = start.Clock.TimeScale;
        if (timeScale is not (0f or 1f))
        {
            return Text($"its time runs at {timeScale} times its speed, and the game only runs it (1) or stops it (0)");
        }

        var settings = start.Settings;
        foreach (var (key, value) in settings)
        {
            if (WhyOutOfRange(key, value) is { } why)
            {
                return why;
            }
        }

        var model = settings.GetValueOrDefault(RocketFactory.SelectedKey);
        if (RocketSelector.UnlockAchievements[model] is { } unlock)
        {
            var progress = settings.GetValueOrDefault(AchievementManager.StorePrefix + unlock);
            var target = AchievementManager.Target(unlock)!.Value;
            if (progress < target)
            {
                return Text($"it flies the {ApogeeGame.RocketNames[model]} model, locked until {unlock} reaches {target}, and its progress is {progress}");
            }
        }

        return null;
    }

    private static string? WhyOutOfRange(string key, int value)
    {
        if (key == RocketFactory.SelectedKey)
        {
            return value < 0 || value >= ApogeeGame.RocketNames.Count ? Text($"{key} is {value}, and the models are 0 to {ApogeeGame.RocketNames.Count - 1}") : null;
        }

        if (key == HighscoreManager.Key)
        {
            return value < 0 ? Text($"{key} is {value}, and no score is below 0") : null;
        }

        if (key.StartsWith(AchievementManager.StorePrefix, StringComparison.Ordinal))
        {
            var achievement = key[AchievementManager.StorePrefix.Length..];
            if (AchievementManager.Target(achievement) is null)
            {
                return Text($"{key} is the progress of no achievement the game has");
            }

            return value < 0 ? Text($"{key} is {value}, and progress never goes below 0") : null;
        }

        if (key is SoundSettings.MUSIC_KEY or SoundSettings.EFFECTS_KEY)
        {
            return SoundSettings.Levels.Contains(value) ? null : Text($"{key} is {value}, and the levels are {string.Join(", ", SoundSettings.Levels)}");
        }

        if (key == SoundSettings.MUTED_KEY || key == GhostRace.Setting)
        {
            return value is 0 or 1 ? null : Text($"{key} is {value}, and it is 0 or 1");
        }

        if (key is DailyClimb.DateSetting or DailyClimb.BestDaySetting)
        {
            return DailyClimb.FromNumber(value) is null ? Text($"{key} is {value}, which is no day written yyyymmdd") : null;
        }

        if (key == DailyClimb.BestSetting)
        {
            return value < 0 ? Text($"{key} is {value}, and no score is below 0") : null;
        }

        return null;
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
