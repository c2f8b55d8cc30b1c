using Apogee.Engine;

namespace Apogee.Game;

/// <summary>One model of the catalogue: its icons, its name and the achievement that unlocks it.</summary>
public readonly record struct RocketInfo(Picture sprite, Picture lockedSprite, string title, string? unlockAchievement);

/// <summary>
/// The title screen's model browser: shows one model at a time, locked ones with their achievement's
/// task and progress, and stores an unlocked model as the choice for the next run.
/// </summary>
public class RocketSelector : Component
{
    public Text? RocketTitleText;
    public Image? RocketIcon;
    public SceneObject? achievementBar;
    public Image? achievementBarGauge;
    private int index;
    private RocketInfo[] rockets = [];
    private AchievementManager achievementManager = null!;

    /// <summary>The achievement that unlocks each model, by rocket type id; null for the fast rocket, always there.</summary>
    public static IReadOnlyList<string?> UnlockAchievements { get; } = [null, "ten-thousand-meters", "grab-boosts", "deflect-asteroids", "totalize-ascension"];

    public int GetIndex() => index;

    /// <summary>The catalogue's entry for a model, by rocket type id (0 to 4).</summary>
    public RocketInfo GetInfo(int i) => rockets[i];

    /// <summary>Whether a model can be flown: it needs no achievement, or its achievement is completed.</summary>
    public bool IsUnlocked(int i) => rockets[i].unlockAchievement is not { } key || achievementManager.IsCompleted(key);

    public void SetIndex(int i)
    {
        index = Math.Abs(i % 5);
        var model = rockets[index];
        if (IsUnlocked(index))
        {
            RocketTitleText!.Content = model.title;
            RocketIcon!.Sprite = model.sprite;
            RocketFactory.SetSelectedRocketType(index);
            achievementBar!.SetActive(false);
        }
        else
        {
            var achievement = achievementManager.GetAchievement(model.unlockAchievement!);
            RocketTitleText!.Content = achievement.description;
            RocketIcon!.Sprite = model.lockedSprite;
            achievementBar!.SetActive(true);
            achievementBarGauge!.Object.LocalScale = new Vec3(achievement.progress / (float)achievement.target, 1f, 1f);
        }
    }

    public void Next() => SetIndex(index + 1);

    public void Previous()
    {
        if (index == 0)
        {
            SetIndex(rockets.Length - 1);
        }
        else
        {
            SetIndex(index - 1);
        }
    }

    protected override void Created()
    {
        achievementManager = AchievementManager.Getinstance();
        rockets = [.. ApogeeGame.RocketNames.Select((model, i) => Info(model, ApogeeGame.RocketTitles[i], UnlockAchievements[i]))];
        SetIndex(RocketFactory.GetSelectedRocketType());
    }

    protected override void Frame()
    {
        if (Time.FrameCount % 120 == 0)
        {
            SetIndex(index);
        }
    }

    private static RocketInfo Info(string model, string title, string? unlock) => new(
        Resources.LoadPicture($"rocket-icons/{model}-rocket-icon"),
        Resources.LoadPicture($"rocket-icons/{model}-rocket-locked-icon"),
        title,
        unlock);
}
