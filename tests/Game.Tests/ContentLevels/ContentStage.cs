using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Settings;
using TwinRooms.Game.Tests.Services;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.ContentLevels;

/// <summary>
/// A test stage over the game's real content and scene rules, its uploads accepted by a scripted server; the
/// game's single-instance slots are free before and after.
/// </summary>
public sealed class ContentStage : TestStage
{
    public static readonly string Content = ContentFolder.Find();

    /// <summary>Scene files that tests build on, kept beside the tests rather than in the game's content.</summary>
    public static readonly string Fixtures = Path.Combine(Content, "..", "tests", "Game.Tests", "ContentLevels", "Fixtures");

    /// <summary>A throw-away content folder with the game's templates, materials and data assets, for scenes a test writes.</summary>
    public static string CopyOfTemplates()
    {
        var folder = Directory.CreateTempSubdirectory("twinrooms-content-").FullName;
        // everything a scene names by content path: sounds, textures and profiles too
        foreach (var sub in new[] { "Templates", "Materials", "Resources", "Sounds", "Textures", "Profiles", "Animations" })
            foreach (var file in Directory.GetFiles(Path.Combine(Content, sub), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(folder, Path.GetRelativePath(Content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        Directory.CreateDirectory(Path.Combine(folder, "Scenes"));
        return folder;
    }

    public ContentStage(string scene, int seed = 1, string? contentFolder = null)
        : base(ContentCatalog(contentFolder ?? Content), new Engine.SceneFiles.FileSceneSource(contentFolder ?? Content, GameSceneRules.All), Server)
    {
        GameSlots.Free();
        URL.UseBaseUrl("https://game.test");
        var settings = BuildSettings.Load(Content);
        EncryptionUtils.UseKey(settings.Get("AesKeyBase64"), settings.Get("AesIvBase64"));
        Load(scene);
        // Repeatable draws: the manager draws in its Start, before the first frame.
        var manager = Stage.Scenes.FindObjectOfType<DiffObjManager>(includeInactive: true);
        if (manager != null) manager.Random = new Random(seed);
        Driver.Step();
    }

    /// <summary>Accepts every upload: a nonce for the nonce request, success for the rest.</summary>
    public static ScriptedServer Server { get; } = new(r =>
        ScriptedServer.Json(r.Url.EndsWith("/valid/nonce", StringComparison.Ordinal) ? "{\"nonce\":\"n-1\"}" : "{\"status\":0}"));

    public GamePanel Panel => GameSlots.Panel;
    public IReadOnlyList<GameObject> Drawn => Stage.Scenes.FindObjectOfType<DiffObjManager>()!.ResObjPool;

    /// <summary>The text on the first child of a control, where buttons carry their label.</summary>
    public string LabelOf(string objectName) =>
        Driver.Get<Engine.UI.Button>(objectName).Transform.GetChild(0).GameObject.GetComponent<Engine.UI.Text>()!.Value;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        GameSlots.Free();
    }
}
