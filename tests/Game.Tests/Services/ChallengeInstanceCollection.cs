namespace TwinRooms.Game.Tests.Services;

/// <summary>Tests that use the challenge service's static instance run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChallengeInstanceCollection
{
    public const string Name = "Challenge service instance";
}
