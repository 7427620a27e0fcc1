using TwinRooms.Engine;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Storage;

namespace TwinRooms.Sdk.Store;

/// <summary>
/// A store SDK that talks to a small store service (the game server's stand-in): its login dialog is drawn over
/// the game, the session is sealed in the data folder so the account survives restarts, and the compliance
/// check reports the result its options fix. Every answer completes on a thread-pool thread.
/// </summary>
public sealed class StandInStore : IStoreSdk
{
    private readonly Stage stage;
    private readonly StandInStoreOptions options;
    private readonly StoreSession session;
    private readonly StoreServiceClient service;
    private readonly object gate = new();
    private volatile bool initialized;
    private Action<int, string>? complianceCallback;
    private StoreLoginDialog? dialog;

    public StandInStore(Stage stage, StandInStoreOptions options)
    {
        this.stage = stage;
        this.options = options;
        session = new StoreSession(options.DataFolder ?? DataFolder.Current.Path, stage.Logger);
        service = new StoreServiceClient(options.ServiceUrl, options.Transport ?? WebTransport.Current);
    }

    /// <summary>The login dialog on screen now, if any.</summary>
    public StoreLoginDialog? Dialog
    {
        get { lock (gate) return dialog; }
    }

    /// <summary>The compliance notice on screen now, if any.</summary>
    public ComplianceNotice? Notice { get; private set; }

    public void Initialize(StoreSdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.ClientId) || string.IsNullOrWhiteSpace(options.ClientToken))
        {
            initialized = false;
            stage.Logger.Error("Store stand-in: initialise needs the client id and the client token; set StoreClientId and StoreClientToken in the build settings.");
            return;
        }
        initialized = true;
        if (options.EnableLog) stage.Logger.Info($"Store stand-in: initialised for client {options.ClientId}");
    }

    public void RegisterComplianceCallback(Action<int, string> callback)
    {
        lock (gate) complianceCallback = callback;
    }

    /// <summary>Call on the main thread: the notice is drawn in the active scene.</summary>
    public void StartCompliance(string userIdentifier)
    {
        var code = initialized ? options.ComplianceCode : ComplianceCodes.InvalidClientOrNetworkError;
        Notice = ComplianceNotice.Show(stage.Scenes.ActiveScene, ComplianceCodes.Describe(code), options);
        var error = code == ComplianceCodes.LoginSuccess ? "" : ComplianceCodes.Describe(code);
        _ = Task.Delay(options.ComplianceDelay).ContinueWith(_ =>
        {
            Action<int, string>? callback;
            lock (gate) callback = complianceCallback;
            try
            {
                callback?.Invoke(code, error);
            }
            catch (Exception e)
            {
                stage.Logger.Error("Store stand-in: the compliance callback failed", e);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Call on the main thread: the dialog is drawn in the active scene.</summary>
    public Task<StoreAccount> LoginWithScopes(IReadOnlyList<string> scopes)
    {
        if (!initialized)
            return Task.FromException<StoreAccount>(new StoreSdkException(StoreError.NotInitialized, "商店SDK未初始化"));
        var answer = new TaskCompletionSource<StoreAccount>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (dialog != null)
                return Task.FromException<StoreAccount>(new StoreSdkException(StoreError.Busy, "登录窗口已打开"));
            dialog = StoreDialogLayout.Build(stage.Scenes.ActiveScene, this, answer, options.SortOrder, session.KnownNames());
        }
        return answer.Task;
    }

    public Task<StoreAccount?> GetCurrentAccount()
    {
        if (!initialized)
            return Task.FromException<StoreAccount?>(new StoreSdkException(StoreError.NotInitialized, "商店SDK未初始化"));
        return Task.Run(session.Current);
    }

    public void Logout() => session.LogOut();

    /// <summary>Logs in to an account by the name it was used with here, or by its union id.</summary>
    internal Task<StoreAccount> LogInAsync(string nameOrUnionId, string password) =>
        Task.Run(() => service.LoginAsync(session.UnionIdOf(nameOrUnionId) ?? nameOrUnionId, password));

    internal Task<StoreAccount> CreateAsync(string name, string password) => Task.Run(() => service.CreateAsync(name, password));

    /// <summary>
    /// The dialog went: hand its outcome to the caller from a thread-pool thread, as a real SDK does. Only then
    /// is the session kept, so an answer that comes after a cancel logs nobody in.
    /// </summary>
    internal void Closed(StoreLoginDialog closing, TaskCompletionSource<StoreAccount> answer, StoreAccount? account)
    {
        lock (gate)
            if (dialog == closing) dialog = null;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            if (account != null)
            {
                session.LogIn(account);
                answer.TrySetResult(account);
            }
            else answer.TrySetException(new StoreSdkException(StoreError.Cancelled, "用户取消登录"));
        });
    }
}
