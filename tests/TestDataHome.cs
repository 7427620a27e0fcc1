using System.Runtime.CompilerServices;

namespace TwinRooms.Tests;

/// <summary>
/// Points the per-user data folder of everything a test starts at a folder of its own under the temporary
/// folder, before any test runs, so no test writes keys, logs or settings into the real user's data folder.
/// </summary>
internal static class TestDataHome
{
#pragma warning disable CA2255 // a test assembly must set this before any code can resolve the default folder
    [ModuleInitializer]
    internal static void KeepOutOfTheUsersDataFolder()
#pragma warning restore CA2255
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrooms-tests-data-home");
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder);
    }
}
