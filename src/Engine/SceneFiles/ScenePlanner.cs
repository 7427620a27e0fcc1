using System.Text.Json;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Reads a scene file with its templates and materials into a plan; safe on any thread.</summary>
internal sealed class ScenePlanner(ContentFiles files, MaterialLibrary materials, ComponentTypes types)
{
    public ScenePlan Plan(string scenePath, Action<float> progress)
    {
        var session = new PlanningSession(files, materials, types);
        var objects = new ObjectExpander(session, new ValueConverter(session));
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
        ReferenceResolver.Resolve(session);
        progress(1f);
        // A top object has no parent to leave, so one that an override removed stays listed until here.
        return new ScenePlan(scenePath, session.Roots.Where(root => root.Attached).ToList(), session.Problems.Items);
    }
}
