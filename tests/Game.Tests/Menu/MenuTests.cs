/*
 * Plays the real menu the way a player would, by pressing labels and keys, and checks the visible
 * panels, the sound, the frame rate and the stored files. Tests about stored choices run two menus
 * in turn: the first is disposed at the end of its using block, then a second starts over the same
 * data folder. That order matters, because the managers sit in static slots that a running menu
 * owns. Most tests start with the privacy policy agreed, since its panel otherwise covers the root
 * buttons. The last test opens a level instead, to follow the music through the pause and play
 * events.
 */
using TwinRooms.Engine.Audio;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Menu;

[Collection(Events.EventBusCollection.Name)]
public sealed class MenuTests
{
    /// <summary>
    /// The labels of the root view's buttons; whether they can be pressed tells if something covers
    /// the menu.
    /// </summary>
    private static readonly string[] RootButtons = ["休闲模式", "挑战模式", "排行榜", "设置", "公告", "退出"];

    [Fact]
    public void The_consent_covers_the_menu_until_agreed_and_is_not_asked_again()
    {
        string data;
        using (var first = new MenuStage())
        {
            data = first.DataPath;
            Assert.True(first.Shows("PrivacyPolicyPanel"));
            Assert.All(RootButtons, label => Assert.False(first.Driver.CanPress(label), label));

            first.Driver.PressLabel("同意");

            Assert.False(first.Shows("PrivacyPolicyPanel"));
            // Agreement is stored as 0. The default passed here is 1, so reading 0 proves that the
            // key was written and is not merely missing.
            Assert.Equal(0, Prefs.GetInt(PrivacyPolicyPanel.AgreeKey, 1));
            Assert.All(RootButtons, label => Assert.True(first.Driver.CanPress(label), label));
        }
        // Started without the agreed flag, so nothing but the value stored by the first run can
        // keep the consent away.
        using var again = new MenuStage(data);
        Assert.False(again.Shows("PrivacyPolicyPanel"));
        Assert.False(again.Driver.CanPress("同意"));
    }

    [Fact]
    public void Disagreeing_quits_and_stores_nothing_so_the_consent_comes_back()
    {
        string data;
        using (var first = new MenuStage())
        {
            data = first.DataPath;
            first.Driver.PressLabel("不同意");
            Assert.True(first.Stage.QuitRequested);
            // Checked while the first menu still runs, since Prefs belongs to the current stage.
            Assert.False(Prefs.HasKey(PrivacyPolicyPanel.AgreeKey));
        }
        using var again = new MenuStage(data);
        Assert.True(again.Shows("PrivacyPolicyPanel"));
    }

    [Fact]
    public void Esc_closes_the_top_panel_and_on_the_root_view_does_nothing()
    {
        using var menu = new MenuStage(agreed: true);
        var stack = PanelsManager.instance!.panels;

        // With an empty stack Esc finds nothing to close. The root view must stay visible and
        // usable afterwards.
        menu.Driver.Key(Key.Escape);
        Assert.Empty(stack);
        Assert.True(menu.Shows("Root") && menu.Driver.CanPress("设置"));

        menu.Driver.PressLabel("设置");
        Assert.True(menu.Shows("SettingsPanel"));
        // An open panel takes the presses meant for the root view, so its buttons are out of reach
        // until the panel closes.
        Assert.False(menu.Driver.CanPress("公告"));
        menu.Driver.Key(Key.Escape);
        Assert.False(menu.Shows("SettingsPanel"));
        Assert.Empty(stack);

        menu.Driver.PressLabel("公告").PressLabel("关闭");
        Assert.False(menu.Shows("EventsPanel"));
        Assert.True(menu.Driver.CanPress("公告"));
    }

    [Fact]
    public void Every_panel_of_the_root_view_opens_and_closes_with_its_close_button()
    {
        using var menu = new MenuStage(agreed: true);
        // Pairs each button's label with the name of the object it opens. A panel has to be closed
        // again before the next round, because it covers the button that round presses.
        foreach (var (label, panel) in new[] { ("休闲模式", "LeisurePanel"), ("挑战模式", "ChallengePanel"), ("排行榜", "RankPanel"), ("设置", "SettingsPanel"), ("公告", "EventsPanel") })
        {
            menu.Driver.PressLabel(label);
            Assert.True(menu.Shows(panel), panel);
            menu.Driver.PressLabel("关闭");
            Assert.False(menu.Shows(panel), panel);
        }
        Assert.True(menu.Shows("WaterMask"));
        Assert.Equal(("未登录", "UID:"), (menu.Get<Text>("UserName").Value, menu.Get<Text>("Uid").Value));
    }

    [Fact]
    public void Quit_ends_the_game_and_the_music_and_click_play_with_the_default_volumes_written_on_first_start()
    {
        using var menu = new MenuStage(agreed: true);
        var music = MusicManager.instance!.musicVolume!;
        var click = MusicManager.instance.soundFX!;
        // The file is there before the settings have been opened, so the start itself writes the
        // defaults.
        Assert.Equal("{\"musicVolume\":1,\"soundFX\":1}", menu.ReadData("Data_Volume"));
        Assert.True(music.IsPlaying && music.Loop);
        // The click source is silent up to here, so its playing after the press can be put down to
        // that press.
        Assert.False(click.IsPlaying);

        menu.Driver.PressLabel("退出");

        Assert.True(click.IsPlaying);
        Assert.True(menu.Stage.QuitRequested);
    }

    [Fact]
    public void The_volume_sliders_are_heard_at_once_and_stored_when_the_settings_close()
    {
        string data;
        using (var menu = new MenuStage(agreed: true))
        {
            data = menu.DataPath;
            menu.Driver.PressLabel("设置");
            // Sets the slider's value in code instead of dragging it. One frame later the music
            // source has followed, while the effects keep their volume of 1.
            menu.Get<Slider>("MusicSlider").Value = 0;
            menu.Driver.Step();
            Assert.Equal(0f, MusicManager.instance!.musicVolume!.Volume);
            Assert.Equal(1f, MusicManager.instance.soundFX!.Volume);

            menu.Driver.PressLabel("关闭");
            // The file is read after the close, which is the moment the new volume has to be
            // stored.
            Assert.Equal("{\"musicVolume\":0,\"soundFX\":1}", menu.ReadData("Data_Volume"));
        }
        using var again = new MenuStage(data, agreed: true);
        // The stored volume is already in force before the settings are opened; the slider is then
        // checked to show the same value.
        Assert.Equal(0f, MusicManager.instance!.musicVolume!.Volume);
        again.Driver.PressLabel("设置");
        Assert.Equal(0f, again.Get<Slider>("MusicSlider").Value);
    }

    [Fact]
    public void A_frame_rate_toggle_sets_the_rate_at_once_and_the_stored_choice_holds_from_the_next_start()
    {
        string data;
        using (var menu = new MenuStage(agreed: true))
        {
            data = menu.DataPath;
            menu.Driver.PressLabel("设置");
            Assert.Equal(60, menu.Stage.Time.TargetFrameRate);
            Assert.Equal("{\"is30Frame\":false,\"is60Frame\":true,\"isNoLimitedFrame\":false}", menu.ReadData("Data_Frame"));

            menu.Driver.PressLabel("30帧");
            Assert.Equal(30, menu.Stage.Time.TargetFrameRate);
            // The three toggles exclude each other: switching one on switches the previous one
            // off.
            Assert.Equal([true, false, false], new[] { "Toggle30", "Toggle60", "ToggleNoLimit" }.Select(t => menu.Get<Toggle>(t).IsOn));
            menu.Driver.PressLabel("不限帧");
            // A target of -1 stands for no limit.
            Assert.Equal(-1, menu.Stage.Time.TargetFrameRate);
            // Goes back to 30 so that the stored choice differs from the default of 60; otherwise
            // the second run could not tell a stored choice from a default.
            menu.Driver.PressLabel("30帧").PressLabel("关闭");
            Assert.Equal("{\"is30Frame\":true,\"is60Frame\":false,\"isNoLimitedFrame\":false}", menu.ReadData("Data_Frame"));
        }
        using var again = new MenuStage(data, agreed: true);
        // the game's start applies the stored choice before the settings are ever opened
        again.Stage.Time.TargetFrameRate = -1;
        // The rate was set to -1 just before, so the 30 that follows can come from nowhere but the
        // file.
        SetTargetFrame.ApplyStoredChoice(again.Stage.Time, Path.Combine(data, "Data_Frame"));
        Assert.Equal(30, again.Stage.Time.TargetFrameRate);
        // and the view applies the toggle that is on even when it stays on and reports no change
        File.WriteAllText(Path.Combine(data, "Data_Frame"), "{\"is30Frame\":false,\"is60Frame\":true,\"isNoLimitedFrame\":false}");
        // The rate is 30 now and the file says 60, so opening the settings has to read the file
        // anew and apply it.
        again.Driver.PressLabel("设置");
        Assert.Equal(60, again.Stage.Time.TargetFrameRate);
    }

    /// <summary>
    /// One case leaves JSON that breaks off in the middle, the other puts a folder where the file
    /// belongs, so that reading it as a file fails.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_settings_file_reads_as_the_default_and_is_replaced_when_the_settings_close(bool folderInItsPlace)
    {
        var data = Directory.CreateTempSubdirectory("twinrooms-menu-").FullName;
        var file = Path.Combine(data, "Data_Volume");
        if (folderInItsPlace)
            Directory.CreateDirectory(file);
        else
            File.WriteAllText(file, "{\"musicVolume\":");
        using var menu = new MenuStage(data, agreed: true);

        Assert.Equal(1f, MusicManager.instance!.musicVolume!.Volume);
        menu.Driver.PressLabel("设置").PressLabel("关闭");

        // Reading the text succeeds in both cases, which also shows that the folder has given way
        // to a real file.
        Assert.Equal("{\"musicVolume\":1,\"soundFX\":1}", menu.ReadData("Data_Volume"));
    }

    [Fact]
    public void Announcements_open_on_the_first_activity_page_and_tabs_and_pages_switch()
    {
        using var menu = new MenuStage(agreed: true);
        // Lists the visible pages as paths: hidden tabs drop out first, then Page1 to Page3 are
        // tried in each shown tab. A page that does not exist gives null, which is not equal to
        // true, so it is skipped.
        string[] Shown() => new[] { "ActiveAnnounce", "SystemAnnounce" }
            .Where(menu.Shows)
            .SelectMany(tab => Enumerable.Range(1, 3).Select(i => $"{tab}/Pages/Page{i}"))
            .Where(path => menu.Stage.Scenes.Find("EventsPanel")!.Transform.Find(path)?.GameObject.ActiveInHierarchy == true)
            .ToArray();

        menu.Driver.PressLabel("公告");
        Assert.Equal(["ActiveAnnounce/Pages/Page1"], Shown());
        menu.Driver.PressLabel("挑战赛季");
        Assert.Equal(["ActiveAnnounce/Pages/Page2"], Shown());
        menu.Driver.PressLabel("系统通知");
        Assert.Equal(["SystemAnnounce/Pages/Page1"], Shown());
        menu.Driver.PressLabel("隐私说明");
        Assert.Equal(["SystemAnnounce/Pages/Page2"], Shown());

        // The panel was closed on the second tab's second page; opening it again must start from
        // the first tab and page, not from where it was left.
        menu.Driver.PressLabel("关闭").PressLabel("公告");
        Assert.Equal(["ActiveAnnounce/Pages/Page1"], Shown());
        Assert.All(menu.Stage.Scenes.Find("EventsPanel")!.GetComponentsInChildrenList<Text>(), t => Assert.False(string.IsNullOrWhiteSpace(t.Value)));
    }

    [Fact]
    public void The_level_music_is_held_by_the_pause_event_and_goes_on_with_the_play_event()
    {
        using var level = new MenuStage(agreed: true, scene: "A1");
        var music = MusicManager.instance!.musicVolume!;
        var click = MusicManager.instance.soundFX!;
        // Thirty frames move the playback position off 0, so a held position can be told from one
        // that has gone back to the start.
        level.Driver.Step(30);
        var at = music.PlaybackTime;
        Assert.True(music.IsPlaying && at > 0);

        EventHandler.PauseGame();
        level.Driver.Step(30);
        Assert.True(music.IsPaused);
        // After thirty more frames the position must not have moved, which tells a pause from mere
        // silence.
        Assert.Equal(at, music.PlaybackTime, 3);
        Assert.False(click.IsPaused);

        EventHandler.PlayGame();
        level.Driver.Step(30);
        // The position has to be beyond the held one, so the music went on and was not started
        // over.
        Assert.True(music.IsPlaying && music.PlaybackTime > at);
    }
}

internal static class ChildrenExtensions
{
    /// <summary>
    /// Returns the list that the engine's method fills, so a call fits into an expression. Inactive
    /// objects are included, which lets the announcement test check texts on hidden tabs and pages
    /// too.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this TwinRooms.Engine.GameObject go) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
