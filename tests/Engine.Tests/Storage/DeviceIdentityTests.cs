using TwinRooms.Engine.Storage;

namespace TwinRooms.Engine.Tests.Storage;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheIdIsStableForOneMachineAndDiffersBetweenMachines()
    {
        var first = new DeviceIdentity(folder.Path, "4c4c4544-machine-a").DeviceId;

        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.Equal(first, new DeviceIdentity(folder.Path, "4c4c4544-machine-a").DeviceId);
        Assert.NotEqual(first, new DeviceIdentity(folder.Path, "4c4c4544-machine-b").DeviceId);
        Assert.DoesNotContain("machine-a", first);
    }

    [Fact]
    public void WithoutAMachineKeyARandomIdIsKeptInTheDataFolder()
    {
        var first = new DeviceIdentity(folder.Path, "").DeviceId;

        Assert.True(File.Exists(folder.File(DeviceIdentity.FallbackFileName)));
        Assert.Equal(first, new DeviceIdentity(folder.Path, "").DeviceId);
        using var otherFolder = new TempFolder();
        Assert.NotEqual(first, new DeviceIdentity(otherFolder.Path, "").DeviceId);
    }
}
