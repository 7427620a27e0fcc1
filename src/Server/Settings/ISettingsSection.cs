namespace TwinRooms.Server.Settings;

/// <summary>A section of the settings that can say what is wrong with its values.</summary>
public interface ISettingsSection
{
    /// <summary>The configuration path of the section, e.g. "TwinRooms:Tokens".</summary>
    static abstract string Path { get; }

    /// <returns>One line per bad value, naming the setting and what to set it to.</returns>
    IEnumerable<string> Problems();
}
