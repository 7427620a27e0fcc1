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

    public ContentStage(string scene, int seed = 1)
        : base(ContentCatalog(Content), new Engine.SceneFiles.FileSceneSource(Content, GameSceneRules.All), Server)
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
