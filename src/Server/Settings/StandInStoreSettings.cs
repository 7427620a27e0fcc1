/*
 * Binds the store service's token lifetime, MAC window and password iterations, and reports those
 * below their minimum.
 */
namespace TwinRooms.Server.Settings;

/// <summary>The stand-in store service, section "StandInStore".</summary>
public sealed class StandInStoreSettings : ISettingsSection
{
    public static string Path => "StandInStore";

    public int AccessTokenLifetimeDays { get; set; } = 30;
    public int MacWindowSeconds { get; set; } = 300;
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>
    /// Good values give null, which OfType removes. PasswordIterations of 999 is reported, 1000
    /// passes.
    /// </summary>
    public IEnumerable<string> Problems() => new[]
    {
        SettingRules.AtLeast(Path + ":AccessTokenLifetimeDays", AccessTokenLifetimeDays, 1),
        SettingRules.AtLeast(Path + ":MacWindowSeconds", MacWindowSeconds, 1),
        SettingRules.AtLeast(Path + ":PasswordIterations", PasswordIterations, 1000),
    }.OfType<string>();
}
