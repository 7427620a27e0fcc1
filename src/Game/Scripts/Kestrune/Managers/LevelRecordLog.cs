using TwinRooms.Engine.Logging;

/// <summary>Where a won level's result record goes until it is uploaded: the log, as the JSON that will be sent.</summary>
public static class LevelRecordLog
{
    public const string Prefix = "Level result ";

    public static void Write(Logger logger, string json) => logger.Info(Prefix + json);
}
