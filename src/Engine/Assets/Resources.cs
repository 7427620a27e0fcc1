namespace TwinRooms.Engine.Assets;

/// <summary>The data assets of the running engine; by default those of the content folder found on disk.</summary>
public static class Resources
{
    /// <summary>The current stage's, or the process default when no stage is current.</summary>
    public static ResourceLibrary Current => StageServices.Current.Resources;

    public static T[] LoadAll<T>(string folder) => Current.LoadAll<T>(folder);
}
