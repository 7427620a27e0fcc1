using TwinRooms.Engine.Settings;

namespace TwinRooms.Engine.Assets;

/// <summary>The data assets of the running engine; by default those of the content folder found on disk.</summary>
public static class Resources
{
    private static readonly AsyncLocal<ResourceLibrary?> Ambient = new();
    private static readonly Lazy<ResourceLibrary> ProcessDefault = new(() => new ResourceLibrary(ContentFolder.Find()));

    public static ResourceLibrary Current
    {
        get => Ambient.Value ?? ProcessDefault.Value;
        set => Ambient.Value = value;
    }

    public static T[] LoadAll<T>(string folder) => Current.LoadAll<T>(folder);
}
