using TwinRooms.Engine;

namespace TwinRooms.Tests.Services;

// Stand-ins named like the two outcome managers, which the upload tells apart.
public sealed class LeisureUIManager : Component
{
}

public sealed class ChallengeUIManager : Component
{
}

public sealed class OtherManager : Component
{
}
