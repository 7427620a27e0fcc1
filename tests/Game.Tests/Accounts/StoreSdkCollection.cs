namespace TwinRooms.Game.Tests.Accounts;

/// <summary>Tests that go through the run's one store SDK manager run alone, so none sees another's SDK or compliance result.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreSdkCollection
{
    public const string Name = "Store SDK";
}
