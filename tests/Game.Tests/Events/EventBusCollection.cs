namespace TwinRooms.Game.Tests.Events;

/// <summary>Tests that subscribe to the process-wide bus run alone, so no other test's raise reaches their handlers.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EventBusCollection
{
    public const string Name = "Event bus";
}
