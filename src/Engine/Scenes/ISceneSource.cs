namespace TwinRooms.Engine;

/// <summary>Turns a scene path into objects. Preparing may run on a worker thread; populating runs on the main thread.</summary>
public interface ISceneSource
{
    /// <summary>Reads and checks the scene's data, reporting progress from 0 to 1.</summary>
    PreparedScene Prepare(string scenePath, Action<float> progress);
}

public abstract class PreparedScene
{
    /// <summary>Builds the scene's objects detached, then adds them to the scene.</summary>
    public abstract void Populate(Scene scene);
}

/// <summary>Scenes built by code, for tests and tools.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> builders = new();

    public CodeSceneSource Add(string scenePath, Action<Scene> build)
    {
        builders[scenePath] = build;
        return this;
    }

    public PreparedScene Prepare(string scenePath, Action<float> progress)
    {
        if (!builders.TryGetValue(scenePath, out var build)) throw new FileNotFoundException($"No scene is registered for '{scenePath}'.");
        progress(1f);
        return new Built(build);
    }

    private sealed class Built(Action<Scene> build) : PreparedScene
    {
        public override void Populate(Scene scene) => build(scene);
    }
}

/// <summary>A scene source that also creates single templates and reads profiles by content path at run time.</summary>
public interface ITemplateSource
{
    /// <summary>The template's object tree, built detached and not yet in a scene.</summary>
    GameObject CreateFromTemplate(string templatePath);

    Rendering.PostProcessProfile LoadProfile(string profilePath);
}
