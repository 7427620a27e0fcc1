using TwinRooms.Engine;

namespace TwinRooms.Game.Tests.Services;

/// <summary>A component of no outcome manager kind.</summary>
public sealed class OtherManager : Component
{
}
