using System.Globalization;
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The numbers on the selector's progress bar while a locked model is shown: how far its achievement has
/// come and what it asks for, in the achievement's own unit ("83,000 / 200,000 m", "21 / 50 boosts"). The
/// unit is whatever the achievement's description writes after its target.
/// </summary>
public class GoalProgress : Component
{
    public RocketSelector? selector;

    private Text text = null!;
    private (int Index, int Progress)? shown;

    protected override void Created() =>
        text = Object.GetComponent<Text>() ?? throw new InvalidOperationException("The goal's numbers need a text.");

    protected override void Started() => Show();

    protected override void Frame() => Show();

    /// <summary>"progress / target unit", with the numbers grouped the way the player's language writes them.</summary>
    public static string Describe(Achievement achievement)
    {
        var culture = CultureInfo.CurrentCulture;
        var target = achievement.target.ToString("n0", CultureInfo.InvariantCulture);
        var at = achievement.description.IndexOf(target, StringComparison.Ordinal);
        var unit = at < 0 ? "" : achievement.description[(at + target.Length)..].Trim();
        var numbers = $"{Math.Min(achievement.progress, achievement.target).ToString("n0", culture)} / {achievement.target.ToString("n0", culture)}";
        return unit.Length == 0 ? numbers : $"{numbers} {unit}";
    }

    private void Show()
    {
        var catalogue = selector ?? throw new InvalidOperationException("The goal's numbers need the selector (\"selector\": \"#...\").");
        var index = catalogue.GetIndex();
        if (catalogue.GetInfo(index).unlockAchievement is not { } key)
        {
            return;
        }

        var achievement = AchievementManager.Getinstance().GetAchievement(key);
        if (shown == (index, achievement.progress))
        {
            return;
        }

        shown = (index, achievement.progress);
        text.Content = Describe(achievement);
    }
}
