using TwinRooms.Server.Uploads;

namespace TwinRooms.Server.Hosting;

/// <summary>Holds the levels read after the container is built, when logging is available.</summary>
public sealed class CatalogHolder
{
    public ChallengeLevelCatalog? Challenge { get; set; }
    public LeisureLevelCatalog? Leisure { get; set; }
}
