/*
 * Runs two server requests as coroutines: one asks for a code, the other logs in with it. Asking
 * for a code clears canGNC, and Update then counts gncTime down until the button is free again,
 * whatever the server answers. Login reads the fields at once, sets loginInFlight and hands
 * LoginPost to the account manager or, failing that, to this panel. LoginPost stores the token and
 * masked name, shows the login and closes the panel.
 */
using System.Collections;
using System.Globalization;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;

/// <summary>
/// The phone-code login: asks the server to text a code, locks the code button for 60 seconds with a countdown,
/// sends the login and stores the token. The login runs on the account manager, which outlives the panel, so
/// closing the panel mid-login still stores the token; "登录" stays locked until the answer is in.
/// </summary>
public class LoginPanel : BaseService
{
    public const string CodeButtonLabel = "获取验证码";
    public const float CodeInterval = 60f;

    public InputField? userNumber;
    public InputField? numCheck;
    public Button? getNumCheckButton;
    public GameObject? resultPanel;
    public Button? loginButton;
    public LoginManager? _loginManager;

    /// <summary>
    /// Seconds left of the lock; it is put back to 60 when a count ends, ready for the next
    /// request.
    /// </summary>
    private float gncTime = CodeInterval;
    private bool canGNC = true;
    /// <summary>
    /// The count last written to the label, so the text is set once per second and not every frame.
    /// </summary>
    private int shownSeconds = int.MinValue;
    private bool loginInFlight;

    /// <summary>Whether a code may be asked for now.</summary>
    public bool CanRequestCode => canGNC;

    public bool LoginInFlight => loginInFlight;

    protected override void Awake()
    {
        getNumCheckButton?.OnClick.AddListener(GetNumCheck);
        loginButton?.OnClick.AddListener(Login);
    }

    protected override void Update()
    {
        if (!canGNC) CountDown();
    }

    /// <summary>
    /// Empties the fields only; canGNC and gncTime keep their values, so closing and reopening the
    /// panel does not lift the code lock.
    /// </summary>
    protected override void OnDisable()
    {
        if (userNumber != null) userNumber.Text = "";
        if (numCheck != null) numCheck.Text = "";
    }

    public void GetNumCheck()
    {
        // The method is public, so the flag and not only the disabled button must stop a second
        // request during the count.
        if (!canGNC) return;
        if (getNumCheckButton != null) getNumCheckButton.Interactable = false;
        canGNC = false;
        // No count can equal this value, so the first tick of a new run writes its label.
        shownSeconds = int.MinValue;
        var form = new WebForm();
        form.AddField("account", userNumber?.Text ?? "");
        form.AddField("validtype", "phone");
        resultPanel?.SetActive(false);
        StartCoroutine(GetNumCheckPost(URL.GET_NUMCHECK_URL, form));
    }

    public void Login()
    {
        if (loginInFlight) return;
        // Read now and passed along, because OnDisable empties the field if the panel closes
        // before the answer arrives.
        var account = userNumber?.Text ?? "";
        var form = new WebForm();
        form.AddField("account", account);
        form.AddField("validtype", "phone");
        form.AddField("code", numCheck?.Text ?? "");
        form.AddField("dic", _loginManager?.GetDic() ?? "");
        resultPanel?.SetActive(false);

        loginInFlight = true;
        if (loginButton != null) loginButton.Interactable = false;
        // An account manager that is missing, inactive or disabled leaves the panel itself to run
        // the request.
        var owner = _loginManager is { IsActiveAndEnabled: true } manager ? (Component)manager : this;
        owner.StartCoroutine(LoginPost(URL.LOGIN_URL, form, account));
    }

    /// <summary>The masked number the greeting shows for a phone login: 138****5678.</summary>
    public static string MaskedNumber(string number) =>
        number.Length >= 7 ? string.Concat(number.AsSpan(0, 3), "****", number.AsSpan(number.Length - 4)) : "****";

    private void CountDown()
    {
        gncTime -= Time.DeltaTime;
        // Rounds halves to the even number: 59.7 shows "60s", 1.4 shows "1s", and 0.5 gives 0, so
        // the button is free again after about 59.5 counted seconds.
        var seconds = (int)MathF.Round(gncTime, MidpointRounding.ToEven);
        // A long frame can jump past zero: the count ends at zero or below, never stuck at "-1s".
        if (seconds <= 0)
        {
            if (getNumCheckButton != null) getNumCheckButton.Interactable = true;
            SetCodeLabel(CodeButtonLabel);
            gncTime = CodeInterval;
            canGNC = true;
            return;
        }
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        SetCodeLabel(seconds.ToString(CultureInfo.InvariantCulture) + "s");
    }

    private void SetCodeLabel(string label)
    {
        var text = getNumCheckButton == null ? null : LoginManager.FirstChildText(getNumCheckButton.GameObject);
        if (text != null) text.Value = label;
    }

    private void ShowResult(string message)
    {
        if (resultPanel == null) return;
        resultPanel.SetActive(true);
        var text = LoginManager.FirstChildText(resultPanel);
        if (text != null) text.Value = message;
    }

    private IEnumerator GetNumCheckPost(string url, WebForm form)
    {
        using var request = PostRequest(url, form);
        yield return request.SendWebRequest();
        // A null answer shows nothing here, and the countdown goes on regardless.
        var answer = ParseResult(request);
        if (answer != null) ShowResult(answer.Text("message") ?? "");
    }

    private IEnumerator LoginPost(string url, WebForm form, string account)
    {
        // The finally block frees the login button on every way out: an early yield break, an
        // exception or success.
        try
        {
            using var request = PostRequest(url, form);
            yield return request.SendWebRequest();
            var answer = ParseResult(request);
            if (answer is null) yield break;
            // Status "2" shows the server's message, stores nothing and leaves the panel open for
            // another try.
            if (answer.Text("status") == "2")
            {
                ShowResult(answer.Text("message") ?? "");
                yield break;
            }
            var issued = answer.Text("token");
            if (string.IsNullOrEmpty(issued)) yield break;

            // Token and name are stored before ShowLoggedIn and the close, so code run by those
            // calls comes after the new login is written.
            LocalCache.SetString(TokenKey, issued, DATA.OUTTIME);
            // An account shorter than 7 characters gives just "****", since its first 3 and last 4
            // would overlap.
            var name = MaskedNumber(account);
            Prefs.SetString(User.NameKey, name);
            Log.Info("Logged in by phone code");
            _loginManager?.ShowLoggedIn(name);
            PanelsManager.Close(GameObject);
        }
        finally
        {
            loginInFlight = false;
            if (loginButton != null) loginButton.Interactable = true;
        }
    }
}
