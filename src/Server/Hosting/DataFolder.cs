namespace TwinRooms.Server.Hosting;

/// <summary>The embedded server's data folder, made usable when a file stands where it should be.</summary>
public static class DataFolder
{
    /// <returns>A line for the log when a file was moved out of the way, else null.</returns>
    public static string? SetAsideIfFile(string dataDir)
    {
        if (!File.Exists(dataDir))
            return null;
        var aside = Storage.DamagedFile.SetAside(dataDir);
        return $"Server data folder {dataDir} was a file; kept it as {Path.GetFileName(aside)} and started with an empty folder";
    }
}
