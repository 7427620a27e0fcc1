using System.Text.Json;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Reads a scene file with its templates and materials into a plan; safe on any thread.</summary>
internal sealed class ScenePlanner(ContentFiles files, MaterialLibrary materials, ComponentTypes types, ContentAssets assets)
{
    public ScenePlan Plan(string scenePath, Action<float> progress)
    {
        var session = new PlanningSession(files, materials, types, assets);
        var converter = new ValueConverter(session);
        var objects = new ObjectExpander(session, converter);
        objects.Twins = new TwinExpander(session, objects);
        objects.Candidates = new CandidateExpander(session, objects);
        progress(0f);
        var json = files.Read(scenePath, SceneRules.BrokenFile, scenePath, "", session.Problems);
        progress(0.3f);
        if (json is { } root)
        {
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var entries))
            {
                objects.CheckKeys(root, ["objects"], scenePath, null, "a scene file");
                foreach (var entry in objects.Items(entries, "objects", scenePath, null))
                    objects.ExpandEntry(entry, null, null, scenePath, TemplateChain.Empty);
            }
            else session.Problems.Add(scenePath, "", SceneRules.BrokenFile, "a scene file is a JSON object: {\"objects\": [...]}");
        }
        progress(0.8f);
        var plan = Finish(session, converter, scenePath);
        progress(1f);
        return plan;
    }

    /// <summary>One template ("Templates/Themes/A") planned on its own, to be created at run time.</summary>
    public ScenePlan PlanTemplate(string templatePath)
    {
        var session = new PlanningSession(files, materials, types, assets);
        var converter = new ValueConverter(session);
        var objects = new ObjectExpander(session, converter);
        objects.Twins = new TwinExpander(session, objects);
        objects.Candidates = new CandidateExpander(session, objects);
        var file = ContentFiles.WithSuffix(templatePath, ObjectExpander.TemplateSuffix);
        objects.ExpandTemplate(templatePath, null, file, TemplateChain.Empty, null);
        return Finish(session, converter, file);
    }

    private static ScenePlan Finish(PlanningSession session, ValueConverter converter, string file)
    {
        ReferenceResolver.Resolve(session);
        var bound = session.References.Count;
        CallResolver.Resolve(session, converter);
        ReferenceResolver.Resolve(session, bound);
        // A top object has no parent to leave, so one that an override removed stays listed until here.
        return new ScenePlan(file, session.Roots.Where(root => root.Attached).ToList(), session.Problems.Items);
    }
}
