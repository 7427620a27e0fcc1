using TwinRooms.Engine.Assets;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.Storage;
using TwinRooms.Game.Tests.Services;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Menu;

/// <summary>The real menu scene headless over a data folder of its own, which a test may start again.</summary>
public sealed class MenuStage : TestStage
{
    public static readonly string Content = ContentFolder.Find();

    /// <param name="dataFolder">The folder of an earlier run to start again over; a new one by default, kept for a next start.</param>
    /// <param name="agreed">Whether the privacy policy counts as agreed already.</param>
    /// <param name="scene">The scene to open.</param>
    /// <param name="answer">The game server's answers; by default every request gets an empty list.</param>
    /// <param name="server">The game server itself, for answers that take their time; it replaces <paramref name="answer"/>.</param>
    public MenuStage(string? dataFolder = null, bool agreed = false, string scene = "Main", Func<SeenRequest, HttpResponseMessage>? answer = null, HttpMessageHandler? server = null)
        : base(
            ContentCatalog(Content), new FileSceneSource(Content, GameSceneRules.All),
            server ?? new ScriptedServer(answer ?? (_ => ScriptedServer.Json("{\"status\":0,\"data\":[]}"))),
            adjust: options => options with { Resources = new ResourceLibrary(Content) },
            dataFolder: dataFolder ?? Directory.CreateTempSubdirectory("twinrooms-menu-").FullName)
    {
        GameSlots.Free();
        URL.UseBaseUrl("https://game.test");
        if (agreed) Prefs.SetInt(PrivacyPolicyPanel.AgreeKey, 0);
        Load(scene);
        Driver.Step();
    }

    public new T Get<T>(string objectName) where T : class => Driver.Get<T>(objectName);

    /// <summary>Opens the leisure panel and waits for the progress download, before which its series buttons stay locked.</summary>
    public StageDriver OpenLeisurePanel()
    {
        Driver.PressLabel("休闲模式");
        var downloads = Driver.Get<LeisurePanelService>("Downloads");
        Driver.StepUntil(() => downloads.Answered, "the progress download", within: AnswerTime);
        // A late answer lands after the panel's update of its frame; one more frame lets the panel unlock its buttons.
        return Driver.Step();
    }

    public string ReadData(string file) => File.ReadAllText(Path.Combine(DataPath, file));

    /// <summary>Ends this run as quitting does (every scene unloaded); the data folder stays for the next start.</summary>
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        GameSlots.Free();
    }
}
