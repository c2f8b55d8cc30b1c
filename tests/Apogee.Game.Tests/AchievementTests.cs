/*
 * Covers how AchievementManager counts progress, stores it in the settings and announces a
 * completion with a panel and a sound. Tests raise progress by key through AddProgress or
 * SetProgress, then compare the stored "achievement." value, the manager's own figure and the
 * sounds returned by Announcements. The stored value has to be right even when the announcement
 * fails, and a completion is announced only when progress crosses the target. Tests of the panel's
 * timing run simulated seconds and read its animator or its position.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public sealed class AchievementTests
{
    /// <summary>
    /// An achievement with a target of 50, which the tests approach one step at a time or reach in
    /// one call.
    /// </summary>
    private const string Boosts = "grab-boosts";

    [Fact]
    public void Progress_is_stored_and_announced_once_when_it_crosses_the_target()
    {
        using var host = ServicesScene.Start();
        var manager = AchievementManager.Getinstance();
        Assert.False(manager.IsCompleted(Boosts));

        // Stops one short of the target: 49 is stored, but nothing is announced yet.
        for (var i = 0; i < 49; i++)
        {
            manager.AddProgress(Boosts, 1);
        }

        Assert.Equal(49, SettingsStore.Current.GetInt("achievement.grab-boosts"));
        Assert.Empty(Announcements(host));

        manager.AddProgress(Boosts, 1);
        Assert.Equal(50, SettingsStore.Current.GetInt("achievement.grab-boosts"));
        Assert.True(manager.IsCompleted(Boosts));
        var notification = AchivementNotification.GetInstance()!;
        Assert.Equal("Unlock the bumper rocket", notification.title!.Content);
        Assert.Equal("Get 50 boosts", notification.description!.Content);
        Assert.Equal("achievements/grab-boosts", notification.icon!.Sprite?.Path);
        Assert.True(notification.GetComponent<Animator>()!.GetBool("slideIn"));

        // Progress goes on counting past the target, but only the step from 49 to 50 crosses it,
        // so there is still one sound.
        manager.AddProgress(Boosts, 1);
        Assert.Equal(51, SettingsStore.Current.GetInt("achievement.grab-boosts"));
        Assert.Equal(51, manager.GetAchievement(Boosts).progress);
        var sound = Assert.Single(Announcements(host));
        Assert.Equal(1f, sound.Pitch);
    }

    [Fact]
    public void Set_progress_only_raises_it_and_is_never_capped()
    {
        using var host = ServicesScene.Start();
        var manager = AchievementManager.Getinstance();
        const string Height = "ten-thousand-meters";

        manager.SetProgress(Height, 9500);
        // A lower value is ignored, so both the store and the manager stay at 9500.
        manager.SetProgress(Height, 9000);
        Assert.Equal(9500, SettingsStore.Current.GetInt("achievement." + Height));
        Assert.Equal(9500, manager.GetAchievement(Height).progress);
        Assert.Empty(Announcements(host));

        manager.SetProgress(Height, 10000);
        Assert.Single(Announcements(host));
        Assert.Equal("Reach 10,000m", AchivementNotification.GetInstance()!.description!.Content);

        // Above the target of 10,000 the value still rises and is kept whole, without a second
        // announcement.
        manager.SetProgress(Height, 12000);
        Assert.Equal(12000, SettingsStore.Current.GetInt("achievement." + Height));
        Assert.Single(Announcements(host));
    }

    [Fact]
    public void One_call_may_complete_an_achievement_exactly_at_its_target()
    {
        using var host = ServicesScene.Start();
        // Goes from zero to the target in one call: reaching the number is enough, it need not be
        // passed.
        AchievementManager.Getinstance().AddProgress("totalize-ascension", 200000);

        Assert.Equal(200000, SettingsStore.Current.GetInt("achievement.totalize-ascension"));
        Assert.Equal("Unlock the EMP rocket", AchivementNotification.GetInstance()!.title!.Content);
        Assert.Single(Announcements(host));
    }

    [Fact]
    public void Progress_outlives_the_application_and_a_stored_completion_is_never_announced_again()
    {
        using var data = new TempFolder("achievements");
        // The first host is disposed at the end of this block, before the second starts on the
        // same folder, so the second can know the values only from what was stored there.
        using (var first = ServicesScene.Start(dataDirectory: data.Path))
        {
            AchievementManager.Getinstance().AddProgress("deflect-asteroids", 140);
            AchievementManager.Getinstance().AddProgress(Boosts, 7);
        }

        using var second = ServicesScene.Start(dataDirectory: data.Path);
        var manager = AchievementManager.Getinstance();
        Assert.True(manager.IsCompleted("deflect-asteroids"));
        Assert.Equal(140, manager.GetAchievement("deflect-asteroids").progress);
        Assert.Equal(7, manager.GetAchievement(Boosts).progress);
        Assert.Equal(0, manager.GetAchievement("ten-thousand-meters").progress);

        manager.AddProgress("deflect-asteroids", 1);
        Assert.Equal(141, SettingsStore.Current.GetInt("achievement.deflect-asteroids"));
        // The second host keeps its own list of sounds, so an empty one shows that the stored 140
        // was already taken as complete.
        Assert.Empty(Announcements(second));
    }

    [Fact]
    public void Two_completions_in_one_step_show_the_second_for_a_fresh_three_seconds()
    {
        using var host = ServicesScene.Start();
        var manager = AchievementManager.Getinstance();
        var animator = ServicesScene.Object("Canvas/AchievementNotification").GetComponent<Animator>()!;

        manager.AddProgress(Boosts, 50);
        host.RunSeconds(2f);
        // Both completions come two seconds into the first announcement and in the same step, so
        // the later one replaces the text at once while each still plays its sound.
        manager.AddProgress("deflect-asteroids", 130);
        manager.AddProgress("totalize-ascension", 200000);

        Assert.Equal("Unlock the EMP rocket", AchivementNotification.GetInstance()!.title!.Content);
        var sounds = Announcements(host);
        Assert.Equal(3, sounds.Count);
        Assert.Equal(sounds[1].Frame, sounds[2].Frame);

        // The time starts again with the latest completion: the panel is in at 2.9 seconds and on
        // its way out at 3.1. Had the first announcement's time gone on, the panel would have left
        // after one more second.
        host.RunSeconds(2.9f);
        Assert.True(animator.GetBool("slideIn"));
        host.RunSeconds(0.2f);
        Assert.False(animator.GetBool("slideIn"));
        Assert.True(animator.GetBool("slideOut"));
    }

    [Fact]
    public void The_panel_slides_into_view_holds_three_seconds_of_steps_and_slides_out()
    {
        using var host = ServicesScene.Start();
        var panel = ServicesScene.Object("Canvas/AchievementNotification");
        // Heights are measured from the canvas centre, so the top edge is at half the canvas
        // height. The panel is out of view when its lower edge, Y minus halfHeight, is above that,
        // and fully in view when its upper edge is below it.
        var canvasTop = ServicesScene.Object("Canvas").GetComponent<UiRect>()!.Size.Y / 2f;
        var halfHeight = panel.GetComponent<UiRect>()!.Size.Y / 2f;
        host.RunFrames(1);
        Assert.True(panel.LocalPosition.Y - halfHeight > canvasTop, "the panel waits out of view");

        AchievementManager.Getinstance().AddProgress(Boosts, 50);
        host.RunSeconds(1f);
        Assert.True(panel.LocalPosition.Y + halfHeight < canvasTop, "the panel is in view");

        // A pause holds the steps, and with them the panel's time on screen.
        Time.TimeScale = 0f;
        host.RunSeconds(5f);
        Time.TimeScale = 1f;
        // Together with the second before the pause this makes 2.9 seconds of steps, just short of
        // the limit; the five paused seconds add nothing.
        host.RunSeconds(1.9f);
        Assert.True(panel.LocalPosition.Y + halfHeight < canvasTop, "the panel left before its three seconds");

        // Brings the total to 4.1 seconds, which leaves about one second for the slide out.
        host.RunSeconds(1.2f);
        Assert.True(panel.LocalPosition.Y - halfHeight > canvasTop, "the panel did not slide out");
    }

    [Fact]
    public void The_progress_is_stored_before_an_announcement_that_has_no_panel()
    {
        // In this scene the completion has no panel to show itself on and throws, which makes the
        // order visible: the value has to be stored before the announcement is tried.
        using var host = ServicesScene.Start("noNotification");
        var manager = AchievementManager.Getinstance();

        var e = Assert.Throws<InvalidOperationException>(() => manager.AddProgress(Boosts, 50));
        Assert.Contains("achievementNotification", e.Message, StringComparison.Ordinal);
        Assert.Equal(50, SettingsStore.Current.GetInt("achievement.grab-boosts"));
        Assert.True(manager.IsCompleted(Boosts));
    }

    [Fact]
    public void A_key_that_is_not_an_achievement_stores_nothing()
    {
        using var host = ServicesScene.Start();
        var manager = AchievementManager.Getinstance();

        // The key lacks the final "s" of the real one. An unknown key has to throw before anything
        // is written, or a misspelt key would leave a stray setting behind.
        Assert.Throws<KeyNotFoundException>(() => manager.AddProgress("grab-boost", 1));
        Assert.Throws<KeyNotFoundException>(() => manager.SetProgress("grab-boost", 1));
        Assert.Throws<KeyNotFoundException>(() => manager.IsCompleted("grab-boost"));
        Assert.False(SettingsStore.Current.HasKey("achievement.grab-boost"));
    }

    [Fact]
    public void The_manager_outlives_a_scene_reload_and_the_new_scenes_panel_takes_over()
    {
        using var host = ServicesScene.Start();
        var manager = AchievementManager.Getinstance();
        var oldPanel = AchivementNotification.GetInstance()!;

        Scenes.Load("services");
        // The load is carried out by running a frame; after it the old panel is gone and the new
        // scene's panel has registered itself.
        host.RunFrames(1);

        Assert.Same(manager, AchievementManager.Getinstance());
        var newPanel = AchivementNotification.GetInstance();
        Assert.NotNull(newPanel);
        Assert.NotSame(oldPanel, newPanel);
        Assert.False(oldPanel.Exists);

        // A second panel in a live scene gives way to the first.
        var extra = Resources.LoadTemplate("Prefabs/ui/achievementNotification").InstantiateUnder(ServicesScene.Object("Canvas"));
        // The extra panel removes itself within this frame, so GetInstance keeps returning the one
        // that was there first.
        host.RunFrames(1);
        Assert.False(extra.Exists);
        Assert.Same(newPanel, AchivementNotification.GetInstance());
    }

    /// <summary>
    /// Counts announcements by their sound, because the panel shows only the latest one. The list
    /// covers the host's whole run so far, in the order played.
    /// </summary>
    private static List<PlayedSound> Announcements(Engine.Hosting.HeadlessHost host) =>
        [.. host.PlayedOn("Sfx").Where(p => p.Clip == "audio/sfx/Achivement")];
}
