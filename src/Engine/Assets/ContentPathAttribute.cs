namespace TwinRooms.Engine.Assets;

/// <summary>
/// Marks a text member (of a component or a data asset) as the path of a file in the content folder, so the
/// loader and the validator report a path that names no file. A suffix is added when the path lacks it
/// ("Templates/Themes/A" names "Templates/Themes/A.template.json").
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentPathAttribute(string suffix = "") : Attribute
{
    public string Suffix { get; } = suffix;

    /// <summary>The content-relative file the path names.</summary>
    public string FileOf(string path) =>
        Suffix.Length == 0 || path.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase) ? path : path + Suffix;
}
