using System.Collections.Concurrent;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// Scenes read from JSON files under a content folder. Preparing reads and checks a scene on any thread;
/// populating builds its objects detached, sets their members, runs the game's rules, then adds the roots.
/// </summary>
public sealed class FileSceneSource : ISceneSource, ITemplateSource
{
    private readonly ScenePlanner planner;
    private readonly ConcurrentDictionary<string, Lazy<ScenePlan>> ahead = new(StringComparer.Ordinal);

    /// <param name="contentFolder">The game's content folder.</param>
    /// <param name="rules">The game's own checks of each scene.</param>
    /// <param name="assetTypes">Generated readers for data assets that scenes name (see <see cref="ResourceLibrary.Options"/>), asked for on the first read.</param>
    public FileSceneSource(string contentFolder, IEnumerable<ISceneRule>? rules = null, Func<System.Text.Json.Serialization.Metadata.IJsonTypeInfoResolver>? assetTypes = null)
    {
        ContentFolder = contentFolder;
        var files = new ContentFiles(contentFolder);
        planner = new ScenePlanner(files, new MaterialLibrary(files), new ComponentTypes(), new ContentAssets(files, new Lazy<System.Text.Json.JsonSerializerOptions>(() => ResourceLibrary.Options(assetTypes?.Invoke()))));
        Rules = rules?.ToList() ?? new List<ISceneRule>();
    }

    public string ContentFolder { get; }

    /// <summary>The game's own checks, run on every scene after the loader's.</summary>
    public IList<ISceneRule> Rules { get; }

    /// <summary>
    /// Starts reading a scene on a worker thread before it is asked for (the start scene, while the stage and the
    /// window are made); the next <see cref="Prepare"/> of that path takes what it read, or reads it itself when no
    /// worker has taken it up yet.
    /// </summary>
    public void PrepareAhead(string scenePath)
    {
        var reading = new Lazy<ScenePlan>(() => planner.Plan(scenePath, static _ => { }));
        if (ahead.TryAdd(scenePath, reading)) ThreadPool.UnsafeQueueUserWorkItem(ReadAhead, reading, preferLocal: false);
    }

    private static void ReadAhead(Lazy<ScenePlan> reading)
    {
        try
        {
            _ = reading.Value;
        }
        catch (Exception)
        {
            // kept by the lazy value: the load that takes it meets the failure
        }
    }

    /// <exception cref="SceneLoadException">The scene breaks rules; the message lists them.</exception>
    public PreparedScene Prepare(string scenePath, Action<float> progress)
    {
        var plan = ahead.TryRemove(scenePath, out var early) ? Taken(early, progress) : planner.Plan(scenePath, progress);
        if (plan.Problems.Count > 0) throw new SceneLoadException(scenePath, plan.Problems);
        return new PreparedFileScene(this, plan);
    }

    /// <summary>The scene's plan with every problem, also of sounds that overrides replaced (for validation).</summary>
    internal ScenePlan Plan(string scenePath) => planner.Plan(scenePath, static _ => { }, checkReplacedSounds: true);

    private static ScenePlan Taken(Lazy<ScenePlan> early, Action<float> progress)
    {
        progress(0f);
        var plan = early.Value;
        progress(1f);
        return plan;
    }

    /// <exception cref="SceneLoadException">The template is missing or breaks rules; the message lists them.</exception>
    public GameObject CreateFromTemplate(string templatePath)
    {
        var plan = planner.PlanTemplate(templatePath);
        if (plan.Problems.Count > 0) throw new SceneLoadException(plan.File, plan.Problems);
        var problems = new List<SceneProblem>();
        var roots = BuildChecked(plan, problems);
        if (problems.Count > 0 || roots.Count != 1) throw new SceneLoadException(plan.File, problems);
        return roots[0];
    }

    /// <exception cref="InvalidDataException">The profile is missing or broken.</exception>
    public PostProcessProfile LoadProfile(string profilePath)
    {
        var file = ContentFiles.WithSuffix(profilePath, ProfileFile.Suffix);
        var full = new ContentFiles(ContentFolder).FullPath(file);
        if (full == null || !File.Exists(full)) throw new InvalidDataException($"profile '{file}' is not in the content folder");
        return ProfileFile.Read(full);
    }

    /// <summary>Builds the plan's objects and runs the rules over them; problems are added to the list.</summary>
    internal List<GameObject> BuildChecked(ScenePlan plan, List<SceneProblem> problems)
    {
        var roots = SceneBuilder.Build(plan, problems);
        if (problems.Count > 0) return roots;
        var context = new SceneRuleContext(plan.File, roots, problems);
        foreach (var rule in Rules)
        {
            try
            {
                rule.Check(context);
            }
            catch (Exception e)
            {
                problems.Add(new SceneProblem(plan.File, "", rule.GetType().Name, $"the rule failed while checking: {e.Message}"));
            }
        }
        return roots;
    }

    private sealed class PreparedFileScene(FileSceneSource source, ScenePlan plan) : PreparedScene
    {
        public override void Populate(Scene scene)
        {
            var problems = new List<SceneProblem>();
            var roots = source.BuildChecked(plan, problems);
            if (problems.Count > 0) throw new SceneLoadException(plan.File, problems);
            foreach (var root in roots) scene.Add(root);
        }
    }
}
