/*
 * Checks AudioManager, which plays single effects by id on the "Sfx" channel and looping tracks on
 * the "Music" channel. Each test starts a scene that holds a manager, fetches it through
 * GetInstance, calls PlaySingle or PlayTrack, and reads the host's record of what was played. That
 * record keeps sounds that were cut off too, so tests ask NowPlaying when they need the sound a
 * channel ended up with.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public sealed class AudioManagerTests
{
    [Fact]
    public void Every_id_plays_its_own_clip()
    {
        using var host = ServicesScene.Start();
        var audio = AudioManager.GetInstance()!;
        // Relies on the effect ids being consecutive. The expected clips below are in id order, so
        // a new id inside the range also needs its clip at the matching place.
        for (var id = AudioManager.IMPACT_SOUND; id <= AudioManager.EMP_EXPLOSION; id++)
        {
            audio.PlaySingle(id, false);
        }

        audio.PlayTrack(AudioManager.MENU_THEME);
        audio.PlayTrack(AudioManager.GAME_TRACK_1);

        Assert.Equal(
            ["audio/sfx/Impact", "audio/sfx/Explosion", "audio/sfx/Shield Activation", "audio/sfx/Boost", "audio/sfx/Max Repousse",
             "audio/sfx/Fire", "audio/sfx/Shield Reflection Impact", "audio/sfx/Boost Ready", "audio/sfx/Achivement",
             "audio/sfx/Fire_EMP", "audio/sfx/Explo Elec2"],
            host.PlayedOn("Sfx").Select(p => p.Clip));
        Assert.Equal(["audio/music/Menu Theme", "audio/music/Game Track"], host.PlayedOn("Music").Select(p => p.Clip));
    }

    [Fact]
    public void One_effects_channel_cuts_the_previous_sound_and_every_call_sets_the_pitch()
    {
        using var host = ServicesScene.Start();
        host.RunFrames(1);
        var audio = AudioManager.GetInstance()!;

        audio.PlaySingle(AudioManager.IMPACT_SOUND, true);
        audio.PlaySingle(AudioManager.EXPLOSION_SOUND, true);
        audio.PlaySingle(AudioManager.ACHIEVEMENT_SOUND, false);

        var played = host.PlayedOn("Sfx").ToList();
        Assert.Equal(3, played.Count);
        Assert.All(played, p => Assert.Equal(played[0].Frame, p.Frame));
        Assert.NotEqual(1f, played[0].Pitch);
        Assert.NotEqual(1f, played[1].Pitch);
        // A call without a random pitch has to set it back to 1, or the sound would keep the pitch
        // drawn for the one before.
        Assert.Equal(1f, played[2].Pitch);
        // All three were started in one frame on one channel, so only the last is left playing.
        Assert.Equal("audio/sfx/Achivement", host.Audio.NowPlaying(ServicesScene.ChannelOf("Sfx"))?.Clip);
    }

    [Theory]
    [InlineData("services", 0.9f, 1.1f)]
    [InlineData("bareManager", 0.8f, 400.0f)]
    [InlineData("ownRange", 0.5f, 0.6f)]
    public void A_randomized_pitch_is_drawn_over_the_whole_range_of_the_managers_data(string scene, float low, float high)
    {
        using var host = ServicesScene.Start(scene);
        var audio = AudioManager.GetInstance()!;
        // With an even spread, the chance that 400 draws all miss the lowest tenth is 0.9 to the
        // power of 400, far too small to make the test fail by luck.
        for (var i = 0; i < 400; i++)
        {
            audio.PlaySingle(AudioManager.IMPACT_SOUND, true);
        }

        var pitches = host.PlayedOn("Sfx").Select(p => p.Pitch).ToList();
        Assert.All(pitches, p => Assert.InRange(p, low, high));
        // For the range 0.8 to 400 a tenth is 39.92, so the lowest draw must be below 40.72 and
        // the highest above 360.08.
        var tenth = (high - low) / 10f;
        Assert.True(pitches.Min() < low + tenth && pitches.Max() > high - tenth, $"drawn {pitches.Min()}..{pitches.Max()}");
    }

    [Fact]
    public void A_track_starts_once_and_a_new_track_restarts_the_music()
    {
        using var host = ServicesScene.Start();
        var audio = AudioManager.GetInstance()!;

        audio.PlayTrack(AudioManager.GAME_TRACK_1);
        // Asking for the track that is already on is ignored, so the music does not jump back to
        // its start.
        audio.PlayTrack(AudioManager.GAME_TRACK_1);
        Assert.Single(host.PlayedOn("Music"));

        audio.PlayTrack(AudioManager.MENU_THEME);
        // Only the latest track is remembered, so coming back to an earlier one plays it from the
        // start.
        audio.PlayTrack(AudioManager.GAME_TRACK_1);
        var music = host.PlayedOn("Music").ToList();
        Assert.Equal(["audio/music/Game Track", "audio/music/Menu Theme", "audio/music/Game Track"], music.Select(p => p.Clip));
        Assert.All(music, p => Assert.True(p.Loop && p.Pitch == 1f && p.Volume < 1f));
    }

    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_later_one_destroys_itself()
    {
        using var host = ServicesScene.Start();
        var first = AudioManager.GetInstance()!;
        first.PlayTrack(AudioManager.GAME_TRACK_1);

        Scenes.Load("services");
        host.RunFrames(2);

        Assert.Same(first, AudioManager.GetInstance());
        Assert.True(first.Exists);
        var managers = host.App.Scene.Objects.Where(o => o.GetComponent<AudioManager>() is not null).ToList();
        // The reloaded scene brought a manager of its own, which is gone after the two frames,
        // object and all.
        Assert.Equal([first.Object], managers);

        // The track the first manager started goes on: the reload does not restart it.
        AudioManager.GetInstance()!.PlayTrack(AudioManager.GAME_TRACK_1);
        Assert.Single(host.PlayedOn("Music"));
    }

    [Fact]
    public void No_manager_exists_before_a_scene_holds_one()
    {
        using var host = ServicesScene.Start(scene: "noNotification");
        Assert.NotNull(AudioManager.GetInstance());

        // This host has started no scene, so GetInstance must not return the manager of the host
        // before it.
        using var empty = GameHost.Create(extraContent: [ServicesScene.Content]);
        Assert.Null(AudioManager.GetInstance());
    }

    [Fact]
    public void An_unknown_id_plays_nothing_and_an_unknown_track_is_remembered()
    {
        using var host = ServicesScene.Start();
        var audio = AudioManager.GetInstance()!;
        audio.PlayTrack(AudioManager.MENU_THEME);

        Assert.Throws<KeyNotFoundException>(() => audio.PlaySingle(11, false));
        Assert.Throws<KeyNotFoundException>(() => audio.PlayTrack(2));
        // The call above threw but had already recorded track 2 as the current one, so the same
        // request now returns without playing or throwing. The menu theme is never stopped by
        // either call.
        audio.PlayTrack(2);

        Assert.Empty(host.PlayedOn("Sfx"));
        Assert.Equal(["audio/music/Menu Theme"], host.PlayedOn("Music").Select(p => p.Clip));
        Assert.Equal("audio/music/Menu Theme", host.Audio.NowPlaying(ServicesScene.ChannelOf("Music"))?.Clip);
    }
}
