using TwinRooms.Engine;

namespace TwinRooms.Game.Tests.Services;

/// <summary>An outcome manager reduced to the upload it makes.</summary>
public sealed class StandInManager : Component, IResultUploadSource
{
    public UploadTarget ResultUpload { get; set; }
}
