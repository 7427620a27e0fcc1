namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// Where an entry of a scene or template file is expanded: the file it is written in, the object its paths
/// start at (null: the top of the scene) and the templates being expanded around it.
/// </summary>
internal readonly record struct EntrySite(string File, NodePlan? Scope, TemplateChain Chain)
{
    /// <summary>The top of a scene or template file, expanded on its own.</summary>
    public static EntrySite TopOf(string file) => new(file, null, TemplateChain.Empty);

    /// <summary>Inside a template file reached from this site: its paths start at its own top object.</summary>
    public EntrySite Into(string templateFile) => new(templateFile, null, Chain.With(templateFile));

    /// <summary>The same file and templates, with paths starting at another object.</summary>
    public EntrySite ScopedTo(NodePlan? scope) => this with { Scope = scope };
}
