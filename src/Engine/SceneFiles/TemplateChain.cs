namespace TwinRooms.Engine.SceneFiles;

/// <summary>The templates being expanded, outermost first, to catch a template that contains itself.</summary>
internal sealed class TemplateChain
{
    public static readonly TemplateChain Empty = new([]);
    private readonly string[] paths;

    private TemplateChain(string[] paths) => this.paths = paths;

    public bool Contains(string path) => paths.Contains(path, StringComparer.OrdinalIgnoreCase);
    public TemplateChain With(string path) => new([.. paths, path]);
    public string Describe(string next) => string.Join(" -> ", paths.Append(next));
}
