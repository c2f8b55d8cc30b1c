using Apogee.Engine;
using Apogee.Engine.Hosting;

namespace Apogee.Game.Tests;

/// <summary>The player's music and effects levels and the mute key, on the real title and game scenes.</summary>
public sealed class SoundSettingsTests : IDisposable
{
    // The volumes the audio manager's template gives its two channels.
    private const float Music = 0.5f;
    private const float Effects = 0.8f;

    private readonly TempFolder data = new("sound");

    [Fact]
    public void At_full_level_the_channels_play_at_the_volumes_of_their_template()
    {
        using var host = Title();
        AudioManager.GetInstance()!.PlaySingle(AudioManager.IMPACT_SOUND, true);

        Assert.Equal(("audio/music/Menu Theme", Music), Last(host, "Music"));
        Assert.Equal(("audio/sfx/Impact", Effects), Last(host, "Sfx"));
        Assert.False(SettingsStore.Current.HasKey(SoundSettings.MUSIC_KEY));
    }

    [Fact]
    public void Each_press_turns_a_channel_down_a_step_at_once_and_from_off_back_to_full()
    {
        using var host = Title();
        host.RunFrames(50);
        var music = ServicesScene.ChannelOf("Music");

        var heard = new List<float>();
        for (var press = 0; press < 4; press++)
        {
            Press(host, "Canvas/Sound/Music");
            heard.Add(host.Audio.NowPlaying(music)!.Value.Volume);
        }

        Assert.Equal([Music * 0.6f, Music * 0.3f, 0f, Music], heard);
        Assert.Equal(100, SettingsStore.Current.GetInt(SoundSettings.MUSIC_KEY));

        Press(host, "Canvas/Sound/Effects");
        Assert.Equal(60, SettingsStore.Current.GetInt(SoundSettings.EFFECTS_KEY));
        Assert.Equal(0.6f, ServicesScene.Object("Canvas/Sound/EffectsLevel/Fill").GetComponent<Image>()!.FillAmount);
        AudioManager.GetInstance()!.PlaySingle(AudioManager.BOOST_READY_SOUND, false);
        Assert.Equal(Effects * 0.6f, Last(host, "Sfx").Volume, 5);
        Assert.Equal("title", host.App.Scene.Name);
        Assert.True(host.Frame > TitleScreenManager.TIME_BEFORE_ACTIVE, "the presses came when a touch elsewhere would launch");
    }

    [Fact]
    public void M_mutes_both_channels_on_the_title_without_launching_and_in_flight_and_a_press_lifts_the_mute()
    {
        using var host = Title();
        host.RunFrames(60);

        host.Input.Tap(Key.M);
        host.RunFrames(3);
        Assert.Equal("title", host.App.Scene.Name);
        Assert.Equal(0f, host.Audio.NowPlaying(ServicesScene.ChannelOf("Music"))!.Value.Volume);
        Assert.True(ServicesScene.Object("Canvas/Sound/Music/Off").ActiveSelf);
        Assert.Equal("Muted: M", ServicesScene.Object("Canvas/Sound/Hint").GetComponent<Text>()!.Content);

        host.Input.Tap(Key.Space);
        host.RunFrames(3);
        Assert.Equal("game", host.App.Scene.Name);
        Assert.Equal(("audio/music/Game Track", 0f), Last(host, "Music"));

        host.Input.Tap(Key.M);
        host.RunFrames(3);
        Assert.Equal(Music, host.Audio.NowPlaying(ServicesScene.ChannelOf("Music"))!.Value.Volume);
        host.Input.Tap(Key.M);
        host.RunFrames(3);
        Assert.Equal(1, SettingsStore.Current.GetInt(SoundSettings.MUTED_KEY));

        host.Input.Tap(Key.P);
        host.RunFrames(3);
        Press(host, "Overlay/PauseMenu/Panel/Sound/Sound/Effects");
        Assert.Equal(0, SettingsStore.Current.GetInt(SoundSettings.MUTED_KEY));
        Assert.False(SettingsStore.Current.HasKey(SoundSettings.EFFECTS_KEY));
        Assert.Equal(Music, host.Audio.NowPlaying(ServicesScene.ChannelOf("Music"))!.Value.Volume);
    }

    [Fact]
    public void The_levels_and_the_mute_are_kept_across_restarts()
    {
        using (var first = Title())
        {
            var settings = SoundSettings.GetInstance()!;
            settings.NextMusicLevel();
            settings.NextEffectsLevel();
            settings.NextEffectsLevel();
            first.RunFrames(1);
        }

        using (var second = Title())
        {
            AudioManager.GetInstance()!.PlaySingle(AudioManager.IMPACT_SOUND, false);
            Assert.Equal(("audio/music/Menu Theme", Music * 0.6f), Last(second, "Music"));
            Assert.Equal(Effects * 0.3f, Last(second, "Sfx").Volume, 5);
            SoundSettings.GetInstance()!.ToggleMute();
        }

        using var third = Title();
        Assert.Equal(0f, Last(third, "Music").Volume);
        Assert.Equal(0.6f, ServicesScene.Object("Canvas/Sound/MusicLevel/Fill").GetComponent<Image>()!.FillAmount);
    }

    public void Dispose() => data.Dispose();

    private static void Press(HeadlessHost host, string button)
    {
        host.Press(ServicesScene.Object(button));
        host.RunFrames(5);
    }

    private static (string Clip, float Volume) Last(HeadlessHost host, string source)
    {
        var played = host.PlayedOn(source).Last();
        return (played.Clip, played.Volume);
    }

    private HeadlessHost Title()
    {
        var host = GameHost.Create("title", dataDirectory: data.Path);
        host.RunFrames(2);
        return host;
    }
}
