using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.SceneFlow;

[Collection(EventBusCollection.Name)]
public class NextSceneTests
{
    [Theory]
    [InlineData("E7", "E8")]
    [InlineData("C09", "C10")]
    [InlineData("C01", "C2")]
    [InlineData("A9", "A10")]
    [InlineData("Main", "Main1")]
    public void Next_scene_is_the_prefix_and_the_number_plus_one_without_leading_zeros(string scene, string expected) =>
        Assert.Equal(expected, new LSM().NextSceneName(scene));

    [Theory]
    [InlineData("A1", true)]
    [InlineData("A2", false)] // the last level of its series
    [InlineData("B1", true)]  // B2's file name has an extra dot
    [InlineData("a1", false)] // names compare case by case
    public void Next_scene_exists_when_its_name_is_in_the_build(string scene, bool expected)
    {
        using var flow = new FlowStage();
        Assert.Equal(expected, flow.Lsm.IsNextSceneExist(scene));
    }
}
