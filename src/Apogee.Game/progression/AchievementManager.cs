using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The four achievements with their progress, kept in the settings store under "achievement." + key so
/// that it survives restarts. An achievement is announced by the one call that carries its progress
/// across the target. One manager per application, kept across scenes.
/// </summary>
public sealed class AchievementManager
{
    /// <summary>What each achievement's stored key begins with ("achievement.grab-boosts").</summary>
    public const string StorePrefix = "achievement.";

    private static readonly AppStatic<AchievementManager> instance = new();

    private static readonly (string Key, string Title, string Description, int Target, string Icon)[] Table =
    [
        ("ten-thousand-meters", "Unlock the military rocket", "Reach 10,000m", 10000, "achievements/ten-thousand-meters"),
        ("totalize-ascension", "Unlock the EMP rocket", "Totalize 200,000m", 200000, "achievements/totalize-ascension"),
        ("grab-boosts", "Unlock the bumper rocket", "Get 50 boosts", 50, "achievements/grab-boosts"),
        ("deflect-asteroids", "Unlock the energy rocket", "Deflect 130 asteroids", 130, "achievements/deflect-asteroids"),
    ];

    private readonly Dictionary<string, Achievement> achievements = new(StringComparer.Ordinal);

    // The settings key of each achievement, made once: progress is stored on every step of a climb.
    private readonly Dictionary<string, string> storedKeys = new(StringComparer.Ordinal);

    /// <summary>The progress at which an achievement is completed, by key; null for a key that is none of the four.</summary>
    public static int? Target(string key)
    {
        foreach (var a in Table)
        {
            if (a.Key == key)
            {
                return a.Target;
            }
        }

        return null;
    }

    private AchievementManager()
    {
        var store = SettingsStore.Current;
        foreach (var (key, title, description, target, icon) in Table)
        {
            var stored = StorePrefix + key;
            storedKeys.Add(key, stored);
            var progress = store.HasKey(stored) ? store.GetInt(stored) : 0;
            achievements.Add(key, new Achievement(title, description, target, progress, Resources.LoadPicture(icon)));
        }

        // Published once every record has loaded, so a missing icon leaves no half-built manager.
        instance.Value = this;
    }

    public static AchievementManager Getinstance() => instance.Value ?? new AchievementManager();

    /// <summary>Adds to the stored progress; announces the achievement if this call completed it.</summary>
    public void AddProgress(string key, int value)
    {
        var previous = achievements[key];
        var store = SettingsStore.Current;
        var stored = storedKeys[key];
        var sum = store.GetInt(stored) + value;
        store.SetInt(stored, sum);
        Advance(key, previous, sum);
    }

    /// <summary>Raises the stored progress to a value if it is higher; announces the achievement if this call completed it.</summary>
    public void SetProgress(string key, int value)
    {
        var previous = achievements[key];
        var store = SettingsStore.Current;
        var stored = storedKeys[key];
        var progress = store.GetInt(stored);
        if (progress < value)
        {
            store.SetInt(stored, value);
            progress = value;
        }

        Advance(key, previous, progress);
    }

    public bool IsCompleted(string key)
    {
        var a = achievements[key];
        return a.progress >= a.target;
    }

    public Achievement GetAchievement(string key) => achievements[key];

    private void Advance(string key, Achievement previous, int progress)
    {
        var updated = previous with { progress = progress };
        achievements[key] = updated;
        if (previous.progress < previous.target && progress >= previous.target)
        {
            showNotification(updated);
        }
    }

    private static void showNotification(Achievement a)
    {
        var notification = AchivementNotification.GetInstance() ?? throw new InvalidOperationException(
            $"Achievement \"{a.title}\" was reached but this scene has no live AchivementNotification to announce it: place Prefabs/ui/achievementNotification under the canvas. The progress is stored.");
        notification.SetImage(a.sprite);
        notification.SetDescription(a.description);
        notification.SetTitle(a.title);
        notification.Show();

        var audio = AudioManager.GetInstance() ?? throw new InvalidOperationException(
            "No AudioManager is live to play the achievement sound: the first scene must hold Prefabs/audioManager.");
        audio.PlaySingle(AudioManager.ACHIEVEMENT_SOUND, false);
    }
}
