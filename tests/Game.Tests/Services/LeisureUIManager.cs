using TwinRooms.Engine;

namespace TwinRooms.Game.Tests.Services;

/// <summary>A stand-in outcome manager; the upload tells the kinds apart by their class names.</summary>
public sealed class LeisureUIManager : Component
{
}
