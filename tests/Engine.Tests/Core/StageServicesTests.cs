/*
 * Checks which stage, and with it which logger, web transport and preferences, the static
 * accessors such as Stage.Current and Log.Current return. Constructing a stage makes it current
 * for the code that constructs it, and a stage's own calls enter it again while they run lifecycle
 * steps. The tests create stages in a chosen order and look at the accessors before, during and
 * after such calls.
 */
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Storage;

namespace TwinRooms.Engine.Tests.Core;

public sealed class StageServicesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-services-").FullName;

    [Fact]
    public void A_stage_reads_its_own_services_and_never_those_of_the_stage_before_it()
    {
        using var firstWeb = new WebTransport();
        var first = new Stage(new StageOptions
        {
            Logger = new Logger(new MemoryLogSink()),
            Web = firstWeb,
            Preferences = new PreferencesStore(Path.Combine(folder, "first")),
        });
        Assert.Same(first.Logger, Log.Current);
        Assert.Same(firstWeb, WebTransport.Current);

        // Only a data folder is given, so a logger or transport still held from the first stage
        // would show up in the checks below.
        var second = new Stage(new StageOptions { DataFolder = new DataFolder(Path.Combine(folder, "second")) });

        Assert.Same(second, Stage.Current);
        Assert.Same(second.Logger, Log.Current);
        Assert.NotSame(firstWeb, WebTransport.Current);
        // A stage with its own data folder keeps its preferences there.
        Assert.Equal(Path.Combine(folder, "second", PreferencesStore.FileName), Prefs.Current.FilePath);
    }

    [Fact]
    public void A_lifecycle_step_runs_with_its_component_s_stage_current_and_gives_the_caller_s_back()
    {
        var ownLog = new MemoryLogSink();
        var own = new Stage(new StageOptions { Logger = new Logger(ownLog) });
        // Created last and therefore current, which makes the owner of the probe and the current
        // stage two different ones.
        var other = new Stage();
        Stage? seenInAwake = null;
        var journal = new List<string>();
        var go = new GameObject("Probe");
        go.AddComponent(new Recorder { Journal = journal, Label = "P", OnAwake = _ => { seenInAwake = Stage.Current; Log.Info("awake"); } });

        Assert.Same(other, Stage.Current);
        own.Scenes.ActiveScene.Add(go);

        Assert.Same(own, seenInAwake);
        Assert.True(ownLog.Contains("awake"));
        Assert.Same(other, Stage.Current);
    }

    [Fact]
    public async Task A_stage_made_inside_an_async_method_is_entered_again_by_its_own_calls()
    {
        var log = new MemoryLogSink();
        // What the constructor makes current inside Task.Run doesn't flow back to the awaiting
        // test, so the stage has to be entered by its own calls.
        var stage = await Task.Run(() => new Stage(new StageOptions { Logger = new Logger(log) }));
        Assert.NotSame(stage, Stage.Current);

        var go = new GameObject("Probe");
        go.AddComponent(new Recorder { Label = "P", OnEnableDo = _ => Log.Info("enabled") });
        stage.Scenes.ActiveScene.Add(go);
        stage.Step(1f / 60f);

        Assert.True(log.Contains("enabled"));
        Assert.Same(stage, Stage.Current);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does no harm.
        }
    }
}
