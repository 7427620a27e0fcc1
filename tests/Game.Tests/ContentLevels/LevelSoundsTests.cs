/*
 * Plays one content level through its input driver and checks which named audio sources play after
 * each kind of press. All steps share one stage, so their order matters: the silent drag comes
 * before the press that sounds the miss, and the win follows the finds.
 */
using System.Numerics;
using TwinRooms.Engine.Audio;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.ContentLevels;

[Collection(EventBusCollection.Name)]
public class LevelSoundsTests
{
    [Fact]
    public void A_tap_on_nothing_blips_a_drag_does_not_a_find_chimes_and_the_win_plays_its_tune()
    {
        using var level = new ContentStage("A1");
        bool Playing(string name) => level.Driver.Get<AudioSource>(name).IsPlaying;
        var wall = new Vector2(320, 560);

        // The drag starts on the same wall point that is pressed next, so only the movement
        // separates the silent case from the sounding one.
        level.Driver.Drag(wall, wall + new Vector2(80, 0), frames: 6);
        Assert.False(Playing("Miss"), "a drag of the camera is no miss");

        level.Driver.Press(wall);
        Assert.True(Playing("Miss"));
        Assert.False(Playing("Found"));

        DifferencePresser.PressAll(level, 1);
        Assert.True(Playing("Found"));
        Assert.False(Playing("Win"));

        DifferencePresser.PressAll(level, 5);
        level.Driver.Step();
        Assert.True(Playing("Win"));
        Assert.False(Playing("Loss"));
    }
}
