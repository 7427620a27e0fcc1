using System.Text.Json;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// Reads a scene file with its templates and materials into a plan; safe on any thread. A scene goes
/// file → plan → expand → resolve → build:
/// <list type="number">
/// <item>file: <see cref="ContentFiles"/> reads the JSON of the scene and of each template it names;</item>
/// <item>plan: <see cref="Plan"/> opens a <see cref="PlanningSession"/> that collects objects and problems;</item>
/// <item>expand: <see cref="ObjectExpander"/> (with its twin and candidate expanders) turns entries into
/// <see cref="NodePlan"/>s, and <see cref="ValueConverter"/> plans the member values (keys: <see cref="SceneKeys"/>);</item>
/// <item>resolve: <see cref="ReferenceResolver"/> and <see cref="CallResolver"/> bind object references and
/// calls once every object is planned;</item>
/// <item>build: on the main thread <see cref="SceneBuilder"/> makes the objects of the <see cref="ScenePlan"/>
/// and <see cref="FileSceneSource"/> runs the scene rules over them.</item>
/// </list>
/// </summary>
internal sealed class ScenePlanner(ContentFiles files, MaterialLibrary materials, ComponentTypes types, ContentAssets assets)
{
    /// <param name="scenePath">The scene file's content path.</param>
    /// <param name="progress">Told 0 to 1 as the read goes on.</param>
    /// <param name="checkReplacedSounds">Also decodes and checks the sounds that overrides replaced (validation).</param>
    public ScenePlan Plan(string scenePath, Action<float> progress, bool checkReplacedSounds = false)
    {
        var session = new PlanningSession(files, materials, types, assets);
        var converter = new ValueConverter(session);
        var objects = new ObjectExpander(session, converter);
        progress(0f);
        var json = files.Read(scenePath, SceneRules.BrokenFile, scenePath, "", session.Problems);
        progress(0.3f);
        if (json is { } root)
        {
            session.Assets.StartSoundsNamedIn(root);
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(SceneKeys.Objects, out var entries))
            {
                objects.CheckKeys(root, SceneKeys.SceneFileKeys, scenePath, null, "a scene file");
                foreach (var entry in objects.Items(entries, SceneKeys.Objects, scenePath, null))
                    objects.ExpandEntry(entry, null, EntrySite.TopOf(scenePath));
            }
            else session.Problems.Add(scenePath, "", SceneRules.BrokenFile, "a scene file is a JSON object: {\"objects\": [...]}");
        }
        progress(0.8f);
        var plan = Finish(session, converter, scenePath, checkReplacedSounds);
        progress(1f);
        return plan;
    }

    /// <summary>One template ("Templates/Themes/A") planned on its own, to be created at run time.</summary>
    public ScenePlan PlanTemplate(string templatePath)
    {
        var session = new PlanningSession(files, materials, types, assets);
        var converter = new ValueConverter(session);
        var objects = new ObjectExpander(session, converter);
        var file = ContentFiles.WithSuffix(templatePath, ObjectExpander.TemplateSuffix);
        objects.ExpandTemplate(templatePath, null, EntrySite.TopOf(file), null);
        return Finish(session, converter, file, checkReplacedSounds: false);
    }

    private static ScenePlan Finish(PlanningSession session, ValueConverter converter, string file, bool checkReplacedSounds)
    {
        ReferenceResolver.Resolve(session);
        var bound = session.References.Count;
        CallResolver.Resolve(session, converter);
        ReferenceResolver.Resolve(session, bound);
        // last: a call's argument may be a sound too
        session.AwaitClips(checkReplacedSounds);
        // A top object has no parent to leave, so one that an override removed stays listed until here.
        return new ScenePlan(file, session.Roots.Where(root => root.Attached).ToList(), session.Problems.Items);
    }
}
