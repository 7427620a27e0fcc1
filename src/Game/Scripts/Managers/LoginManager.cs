using System.Collections;
using System.Text.Json.Nodes;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.Tasks;
using TwinRooms.Engine.UI;
using TwinRooms.Sdk.Store;

/// <summary>
/// The menu's account state. At start it asks the store SDK for a logged-in account and trades it for the game
/// server's login token; without one, a token stored by an earlier login still counts. Logged in, the menu greets
/// the player and shows the log-out and start buttons; logged out, it shows the two login buttons.
/// </summary>
public class LoginManager : BaseService
{
    public const string Welcome = ",欢迎进入游戏！";
    public const string LoggedInLog = "用户已登录";
    public const string LoginFailedLog = "用户登录取消或错误";
    public const string NoRefreshMessage = "Retoken:No need to refresh.";
    public static readonly IReadOnlyList<string> Scopes = ["public_profile"];

    public Button? loginButton;
    public GameObject? JWTPanel;
    public Button? logOutButton;
    public Button? startButton;

    /// <summary>The phone-code login button; shown and hidden with the store login button's state.</summary>
    public Button? phoneLoginButton;

    private string? token;
    private string dic = "";
    private StoreAccount account = StoreAccount.Empty;
    private IStoreSdk store = null!;

    public bool IsLoggedIn { get; private set; }

    protected override void Awake()
    {
        token = ReadToken();
        dic = DeviceIdentity.Current.DeviceId;
        account = StoreAccount.Empty;
        store = StoreSdks.Of(Stage);
        TapTapSDKManager.Instance.InitSDk(store);
        loginButton?.OnClick.AddListener(OnTapLoginButtonClick);
    }

    protected override void Start() => StartCoroutine(CheckLogin());

    public void OnTapLoginButtonClick() => StartCoroutine(InteractiveLogin());

    public void StartCheckCompliance() => StartCoroutine(CheckCompliance());

    public string GetDic() => dic;

    /// <summary>Sends the store account to the game server, which answers with a login token or keeps the held one.</summary>
    public void CheckJWT(StoreAccount storeAccount)
    {
        Prefs.SetString(User.NameKey, storeAccount.Name);
        var form = new WebForm();
        form.AddField("accessToken", storeAccount.AccessToken.ToJson());
        form.AddField("dic", dic);
        StartCoroutine(GetJWTPost(URL.GET_JWT_URL, form, storeAccount));
    }

    public void ShowDeJWT(StoreAccount storeAccount) => ShowLoggedIn(storeAccount.Name);

    /// <summary>The logged-in state: the greeting, the log-out and start buttons; no login buttons.</summary>
    public void ShowLoggedIn(string name)
    {
        IsLoggedIn = true;
        if (JWTPanel != null)
        {
            JWTPanel.SetActive(true);
            var greeting = FirstChildText(JWTPanel);
            if (greeting != null) greeting.Value = name + Welcome;
        }
        SetLoginPanel(false);
        SetPhoneLoginButton(false);
        SetLogOutButton(true);
        SetStartButton(true);
        RefreshUserUI();
    }

    /// <summary>The logged-out state: the two login buttons and nothing of the logged-in one.</summary>
    public void ShowLoggedOut()
    {
        IsLoggedIn = false;
        JWTPanel?.SetActive(false);
        SetLogOutButton(false);
        SetStartButton(false);
        SetLoginPanel(true);
        SetPhoneLoginButton(true);
        RefreshUserUI();
    }

    /// <summary>Forgets the login: the token and the name go, and the store session ends too, so the next visit does not log in again.</summary>
    public void LogOut()
    {
        LocalCache.SetString(TokenKey, "", -1);
        Prefs.DeleteKey(User.NameKey);
        store.Logout();
        account = StoreAccount.Empty;
        token = "";
        ShowLoggedOut();
    }

    /// <summary>The game server refused the stored token, which is already forgotten.</summary>
    public void OnTokenRefused()
    {
        token = null;
        ShowLoggedOut();
    }

    public void SetLoginPanel(bool canShow) => loginButton?.GameObject.SetActive(canShow);

    public void SetLogOutButton(bool canShow) => logOutButton?.GameObject.SetActive(canShow);

    public void SetStartButton(bool canShow) => startButton?.GameObject.SetActive(canShow);

    public void SetPhoneLoginButton(bool canShow) => phoneLoginButton?.GameObject.SetActive(canShow);

    private IEnumerator CheckLogin()
    {
        var asked = new TaskAnswer<StoreAccount?>(store.GetCurrentAccount());
        yield return asked;
        if (asked.Error is { } error)
        {
            Log.Error("获取用户信息失败 " + error.Message);
            ShowStoredLogin();
            yield break;
        }
        if (asked.Value is not { } current)
        {
            ShowStoredLogin();
            yield break;
        }

        if (!TapTapSDKManager.Instance.hasCheckedCompliance) StartCheckCompliance();
        account = current;
        Log.Info(LoggedInLog);
        SetLoginPanel(false);
        CheckJWT(account);
    }

    /// <summary>Without a store account, a token kept from an earlier login (a phone login) still logs the player in.</summary>
    private void ShowStoredLogin()
    {
        token = ReadToken();
        if (HoldsToken(token)) ShowLoggedIn(Prefs.GetString(User.NameKey, User.UnknownName));
        else ShowLoggedOut();
    }

    private IEnumerator InteractiveLogin()
    {
        SetLoginPanel(false);
        var login = new TaskAnswer<StoreAccount>(store.LoginWithScopes(Scopes));
        yield return login;
        if (login.Value is not { } loggedIn)
        {
            LoginFailed(login.Error);
            yield break;
        }
        Log.Info("登录成功，当前用户 ID：" + loggedIn.UnionId);

        var asked = new TaskAnswer<StoreAccount?>(store.GetCurrentAccount());
        yield return asked;
        if (asked.Value is not { } current)
        {
            LoginFailed(asked.Error);
            yield break;
        }

        if (!TapTapSDKManager.Instance.hasCheckedCompliance) StartCheckCompliance();
        account = current;
        CheckJWT(account);
    }

    private void LoginFailed(Exception? error)
    {
        Log.Info(LoginFailedLog);
        if (error is not StoreSdkException { Error: StoreError.Cancelled } && error != null)
            Log.Warning("The store login failed: " + error.Message);
        SetLoginPanel(true);
    }

    private IEnumerator CheckCompliance()
    {
        var asked = new TaskAnswer<StoreAccount?>(store.GetCurrentAccount());
        yield return asked;
        var current = asked.Value;
        if (asked.Error is { } error)
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "获取用户信息出现异常：{0}", error));

        if (current != null) TapTapSDKManager.Instance.StartCheckCompliance(current.UnionId);
        else store.Logout();
    }

    private IEnumerator GetJWTPost(string url, WebForm form, StoreAccount storeAccount)
    {
        using var request = PostRequest(url, form);
        yield return request.SendWebRequest();

        var answer = ParseResult(request);
        Act(answer, storeAccount);
        token = ReadToken();
    }

    private void Act(JsonObject? answer, StoreAccount storeAccount)
    {
        if (answer is null)
        {
            // Unreachable or unreadable: the player can try again.
            ShowLoggedOut();
            return;
        }
        var status = answer.Text("status");
        switch (status)
        {
            case "7":
            case "0":
                var issued = answer.Text("token");
                if (string.IsNullOrEmpty(issued))
                {
                    Log.Error($"The game server's store-login answer (status {status}) carried no token; the player stays logged out.");
                    ShowLoggedOut();
                    return;
                }
                LocalCache.SetString(TokenKey, issued, DATA.OUTTIME);
                ShowDeJWT(storeAccount);
                break;
            case "3" when answer.Text("message") == NoRefreshMessage:
                ShowDeJWT(storeAccount);
                break;
            default:
                if (status is not ("3" or "5"))
                    Log.Error($"The game server answered the store login with status '{status}'; the player stays logged out.");
                ShowLoggedOut();
                break;
        }
    }

    private void RefreshUserUI() => FindObjectOfType<UserUI>(includeInactive: true)?.Refresh();

    private static string? ReadToken()
    {
        try
        {
            return LocalCache.GetString(TokenKey);
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private static bool HoldsToken(string? stored) => !string.IsNullOrEmpty(stored) && stored != NoToken;

    internal static Text? FirstChildText(GameObject holder) =>
        holder.Transform.ChildCount > 0 ? holder.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
}
