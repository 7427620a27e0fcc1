/*
 * Runs the account menu without a window, so that tests can tap its controls and read what a
 * player would see. The constructor hands the base stage a scene catalog, the code that builds
 * "Main", the HTTP handler and the build settings, and then installs the base address and the
 * store SDK. Open loads the scene and runs the first frame; after that tests use Click, WaitFor
 * and Settle, which return the menu so that calls can be chained. State is read by object name
 * through the stage, so the names given in Build are part of the contract with the tests.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;
using TwinRooms.Sdk.Store;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Accounts;

/// <summary>
/// A headless stage whose "Main" holds the menu's account controls built in code (the store and phone login
/// buttons, the greeting, log-out and start, the phone login panel, the log-out confirmation and the name
/// display), with its own data folder, build settings, store SDK and server.
/// </summary>
public sealed class AccountsMenu : TestStage
{
    public const string BaseUrl = "https://game.example.com";

    /// <summary>
    /// Also passed to the base stage; kept here so that Server can expose the requests it has seen.
    /// </summary>
    private readonly HttpMessageHandler handler;

    /// <summary>
    /// A null store becomes a null factory, so no store SDK is installed by this class.
    /// </summary>
    public AccountsMenu(HttpMessageHandler handler, IStoreSdk? store = null, IReadOnlyDictionary<string, string>? settings = null)
        : this(handler, store == null ? null : _ => store, settings)
    {
    }

    /// <summary>A menu whose store SDK is made once the stage is there (the stand-in needs it).</summary>
    public AccountsMenu(HttpMessageHandler handler, Func<AccountsMenu, IStoreSdk>? makeStore, IReadOnlyDictionary<string, string>? settings = null)
        : base(
            new SceneCatalog(["Scenes/Main.scene", "Scenes/Empty.scene"]),
            new CodeSceneSource().Add("Scenes/Empty.scene", _ => { }).Add("Scenes/Main.scene", Build),
            handler,
            options => options with
            {
                Device = new DeviceIdentity(options.DataFolder!.Path, "test-machine"),
                Settings = new BuildSettings(SettingsWith(settings), "test settings", _ => null),
            })
    {
        // Set before makeStore runs, because the factory receives this menu and may read Server.
        // The factory can only run here, once the base constructor has made Stage.
        this.handler = handler;
        URL.UseBaseUrl(BaseUrl);
        if (makeStore != null) StoreSdks.Use(Stage, makeStore(this));
    }

    public string Folder => DataPath;
    public WebTransport Transport => Stage.Services.Web;

    /// <summary>
    /// Valid only when the menu was built with a ScriptedServer; any other handler makes the cast
    /// throw.
    /// </summary>
    public TwinRooms.Game.Tests.Services.ScriptedServer Server => (TwinRooms.Game.Tests.Services.ScriptedServer)handler;

    /// <summary>
    /// Looked up on each read, so after another Open it does not hand back a reference saved from
    /// the earlier visit.
    /// </summary>
    public LoginManager Manager => Driver.Get<LoginManager>("Accounts");
    public LoginPanel Panel => Driver.Get<LoginPanel>("LoginPanel");

    /// <summary>
    /// May be called again on the same menu to act out a second visit, with preferences and store
    /// kept from the first.
    /// </summary>
    public AccountsMenu Open()
    {
        Load("Main");
        Driver.Step();
        return this;
    }

    /// <summary>
    /// A name that does not exist gives false, just like a hidden object, so a misspelt name can
    /// let a negative check pass.
    /// </summary>
    public bool Shown(string name) => Stage.Scenes.Find(name, includeInactive: true)?.ActiveInHierarchy ?? false;

    public string TextOf(string name) => Driver.Get<Text>(name).Value;

    public string Greeting => TextOf("Greeting");

    /// <summary>Taps the middle of a UI element, as a player would.</summary>
    public new AccountsMenu Click(string name)
    {
        // This method hides the base one only to return the menu for chaining.
        base.Click(name);
        return this;
    }

    /// <summary>Steps frames until the condition holds, for answers that come from other threads.</summary>
    public AccountsMenu WaitFor(Func<bool> condition, string what)
    {
        StepUntil(condition, what, within: AnswerTime);
        return this;
    }

    /// <summary>A few more frames with a little real time, so work that should not happen has had its chance.</summary>
    public AccountsMenu Settle(int frames = 15)
    {
        for (var i = 0; i < frames; i++)
        {
            // Fifteen frames with 2 ms sleeps give other threads at least about 30 ms to deliver
            // an answer.
            Driver.Step();
            Thread.Sleep(2);
        }
        return this;
    }

    /// <summary>The stage's "state" of the account controls, for one assert.</summary>
    public string AccountButtons =>
        string.Join(",", new[] { "StoreLoginButton", "PhoneLoginButton", "Welcome", "LogOutButton", "StartButton" }.Where(Shown));

    private static Dictionary<string, string> SettingsWith(IReadOnlyDictionary<string, string>? settings)
    {
        var values = new Dictionary<string, string>
        {
            ["StoreClientId"] = "test-client",
            ["StoreClientToken"] = "test-client-token",
            ["GeocodeKey"] = "test-geocode-key",
        };
        // The caller's settings are applied last, so they replace a default with the same key;
        // null leaves the defaults alone.
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) values[key] = value;
        return values;
    }

    /// <summary>
    /// Static because it is passed to the base constructor, before this instance can be used. The
    /// objects are wired together first and root joins the scene last, so the scene never receives
    /// a half-built menu.
    /// </summary>
    private static void Build(Scene scene)
    {
        var root = new GameObject("Menu");
        // Offsets scale with the screen height relative to 720, so the pixel sizes in Box are
        // exact only on a 720-high screen.
        root.AddComponent(new Canvas { ReferenceHeight = 720 });

        // The account buttons and the welcome box start hidden, so AccountButtons lists only what
        // has been switched on since.
        var store = ButtonAt(root, "StoreLoginButton", "商店账号登录", 0, 0, active: false);
        var phone = ButtonAt(root, "PhoneLoginButton", "手机号登录", 1, 0, active: false);
        var logOut = ButtonAt(root, "LogOutButton", "退出登录", 2, 0, active: false);
        var start = ButtonAt(root, "StartButton", "开始游戏", 3, 0, active: false);
        var welcome = Box(root, "Welcome", 0, 1);
        welcome.SetActive(false);
        Box(welcome, "Greeting", 0, 0, fill: true).AddComponent(new Text());
        var userName = (Text)Box(root, "UserName", 1, 1).AddComponent(new Text { Value = "未登录" });
        var uid = (Text)Box(root, "UserUid", 2, 1).AddComponent(new Text { Value = "UID:" });
        var userUi = new GameObject("UserUI");
        userUi.Transform.SetParent(root.Transform, false);
        userUi.AddComponent(new UserUI { userNameText = userName, uidText = uid });

        var accounts = new GameObject("Accounts");
        accounts.Transform.SetParent(root.Transform, false);
        // References are filled in before AddComponent, so they are already there for any code
        // that runs when the component is attached.
        var manager = new LoginManager { loginButton = store, phoneLoginButton = phone, JWTPanel = welcome, logOutButton = logOut, startButton = start };
        accounts.AddComponent(manager);

        var panel = Box(root, "LoginPanel", 0, 2, fill: true);
        panel.SetActive(false);
        var number = Field(panel, "Phone", "手机号", 11, 0);
        var code = Field(panel, "Code", "验证码", 6, 1);
        var codeButton = ButtonAt(panel, "CodeButton", "获取验证码", 2, 0);
        var loginButton = ButtonAt(panel, "LoginButton", "登录", 3, 0);
        var result = Box(panel, "Result", 0, 1);
        result.SetActive(false);
        Box(result, "ResultText", 0, 0, fill: true).AddComponent(new Text());
        // Fields are listed in the order number, then code, with the login button as the submit
        // target.
        panel.AddComponent(new FormNavigation { Fields = [number, code], Submit = loginButton });
        panel.AddComponent(new LoginPanel
        {
            userNumber = number, numCheck = code, getNumCheckButton = codeButton, resultPanel = result, loginButton = loginButton, _loginManager = manager,
        });

        var confirm = Box(root, "LogOutPanel", 0, 3, fill: true);
        confirm.SetActive(false);
        var yes = ButtonAt(confirm, "Yes", "确定", 0, 0);
        var no = ButtonAt(confirm, "No", "取消", 1, 0);
        confirm.AddComponent(new LogOutPanel { yesButton = yes, noButton = no, _loginManager = manager });
        scene.Add(root);
    }

    // A grid of 300 x 120 cells from the bottom left, so every control has its own place to tap.
    private static GameObject Box(GameObject parent, string name, int column, int row, bool fill = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = RectTransform.Of(go);
        // With fill the rectangle stays as RectTransform.Of made it, and column and row are
        // ignored.
        if (fill) return go;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        // Columns step by 300 and rows by 170 from the parent's bottom left corner. Column 2, row
        // 1 therefore spans (610, 180) to (890, 250).
        rect.OffsetMin = new Vector2(column * 300 + 10, row * 170 + 10);
        rect.OffsetMax = rect.OffsetMin + new Vector2(280, 70);
        return go;
    }

    private static Button ButtonAt(GameObject parent, string name, string label, int column, int row, bool active = true)
    {
        var go = Box(parent, name, column, row);
        go.AddComponent(new Image { Color = Color.White });
        var button = new Button();
        go.AddComponent(button);
        // The label is no raycast target, so a tap on the text goes to the button beneath it.
        Box(go, name + "Label", 0, 0, fill: true).AddComponent(new Text { Value = label, RaycastTarget = false });
        go.SetActive(active);
        return button;
    }

    private static InputField Field(GameObject parent, string name, string placeholder, int limit, int column)
    {
        // Input fields sit in row 2, clear of the panel's buttons in row 0 and its result box in
        // row 1.
        var go = Box(parent, name, column, 2);
        go.AddComponent(new Image());
        var text = (Text)Box(go, name + "Text", 0, 0, fill: true).AddComponent(new Text { RaycastTarget = false });
        var hint = (Text)Box(go, name + "Placeholder", 0, 0, fill: true).AddComponent(new Text { Value = placeholder, RaycastTarget = false });
        // Digits only, with limit as the greatest length: Build passes 11 for the phone number and
        // 6 for the code.
        var field = new InputField { TextComponent = text, Placeholder = hint, ContentType = InputContentType.Digits, CharacterLimit = limit };
        go.AddComponent(field);
        return field;
    }
}
