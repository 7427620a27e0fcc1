/*
 * Runs one login dialog from its first frame to its destruction. Set wires the controls; a press
 * on login or create reads the form and starts a task in StandInStore, which Update then polls on
 * each frame. Success stores the account and destroys the dialog, while failure shows a message
 * and unlocks the form. Each way out ends in OnDestroy, which hands the result to
 * StandInStore.Closed, where null means cancelled.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.Tasks;
using TwinRooms.Engine.UI;

namespace TwinRooms.Sdk.Store;

/// <summary>
/// The stand-in's login dialog: log in to an account used before (by its name) or create one with a password
/// of at least 8 characters. A refused or failed attempt says why and keeps the dialog; "取消", Esc, or losing
/// the dialog with its scene cancels the login.
/// </summary>
public sealed class StoreLoginDialog : Component
{
    /// <summary>
    /// Checked here only when an account is created; the layout also prints it in the password
    /// rule.
    /// </summary>
    public const int MinPasswordLength = 8;
    public const string Greeting = "登录或创建商店账号";
    public const string Working = "正在连接商店…";

    private StandInStore? owner;
    private TaskCompletionSource<StoreAccount>? answer;
    /// <summary>
    /// The attempt in progress, or null. While it is set, TryReadForm refuses to start another.
    /// </summary>
    private TaskAnswer<StoreAccount>? pending;
    /// <summary>
    /// Set only just before a successful dialog destroys itself, so null in OnDestroy means the
    /// login was cancelled.
    /// </summary>
    private StoreAccount? result;

    public InputField? NameField { get; private set; }
    public InputField? PasswordField { get; private set; }
    public Text? Message { get; private set; }
    public Button? LoginButton { get; private set; }
    public Button? CreateButton { get; private set; }
    public Button? CancelButton { get; private set; }

    internal void Set(StandInStore store, TaskCompletionSource<StoreAccount> loginAnswer, StoreDialogParts parts, IReadOnlyList<string> knownNames)
    {
        owner = store;
        answer = loginAnswer;
        (NameField, PasswordField, Message, LoginButton, CreateButton, CancelButton) = parts;
        LoginButton.OnClick.AddListener(LogIn);
        CreateButton.OnClick.AddListener(Create);
        CancelButton.OnClick.AddListener(Cancel);
        // Names of at most three accounts used here, so a returning player knows what to type.
        Message.Value = knownNames.Count == 0 ? Greeting : "本机用过的账号：" + string.Join("、", knownNames.Take(3));
    }

    protected override void Start()
    {
        if (NameField != null) Stage.Ui.Select(NameField);
    }

    protected override void Update()
    {
        // Escape is looked at before the pending answer, so if both fall in one frame the login
        // counts as cancelled. The request already sent is not called back.
        if (Input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        if (pending is not { IsDone: true } done) return;
        // Cleared before the outcome is handled, so after a refusal the player can try again.
        pending = null;
        SetBusy(false);
        if (done.Value is { } account)
        {
            result = account;
            Destroy(GameObject);
            return;
        }
        // Only a StoreSdkException carries text meant for the player; another error gets the
        // general message.
        Message!.Value = done.Error is StoreSdkException e ? e.Message : "登录失败，请重试";
        Stage.Logger.Warning($"Store stand-in: login refused ({Message.Value})");
    }

    protected override void OnDestroy()
    {
        if (owner != null && answer != null) owner.Closed(this, answer, result);
        // Forgetting the owner keeps Closed from being called a second time.
        owner = null;
    }

    private void LogIn()
    {
        if (!TryReadForm(newAccount: false, out var name, out var password)) return;
        Begin(owner!.LogInAsync(name, password));
    }

    private void Create()
    {
        if (!TryReadForm(newAccount: true, out var name, out var password)) return;
        Begin(owner!.CreateAsync(name, password));
    }

    /// <summary>
    /// Only destroys the object; OnDestroy does the reporting, so this path and the loss of the
    /// scene end alike.
    /// </summary>
    private void Cancel()
    {
        if (!IsDestroyed) Destroy(GameObject);
    }

    /// <summary>
    /// The name is trimmed but the password is taken as typed, spaces included. A password of 7
    /// characters is refused for a new account yet sent for a login, and an empty one gets the
    /// length message when creating and the "enter a password" message when logging in.
    /// </summary>
    private bool TryReadForm(bool newAccount, out string name, out string password)
    {
        name = NameField!.Text.Trim();
        password = PasswordField!.Text;
        if (pending != null) return false;
        if (name.Length == 0)
        {
            Message!.Value = "请输入账号名";
            return false;
        }
        if (newAccount && password.Length < MinPasswordLength)
        {
            Message!.Value = $"密码至少需要{MinPasswordLength}个字符";
            return false;
        }
        if (password.Length == 0)
        {
            Message!.Value = "请输入密码";
            return false;
        }
        return true;
    }

    private void Begin(Task<StoreAccount> attempt)
    {
        pending = new TaskAnswer<StoreAccount>(attempt);
        Message!.Value = Working;
        SetBusy(true);
    }

    /// <summary>
    /// Cancel is left out on purpose: it must still work while the store is being contacted.
    /// </summary>
    private void SetBusy(bool busy)
    {
        LoginButton!.Interactable = !busy;
        CreateButton!.Interactable = !busy;
        NameField!.Interactable = !busy;
        PasswordField!.Interactable = !busy;
    }
}

/// <summary>
/// Set takes this apart by position, so swapping two members of the same type, such as Name and
/// Password, would still compile but cross the controls.
/// </summary>
internal sealed record StoreDialogParts(InputField Name, InputField Password, Text Message, Button Login, Button Create, Button Cancel);
