using TwinRooms.Engine.Input;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.UI;
using TwinRooms.Sdk.Store;
using TwinRooms.Server;
using TwinRooms.Game.Tests.Services;

namespace TwinRooms.Game.Tests.Accounts;

[Collection(StoreSdkCollection.Name)]
public sealed class StandInStoreTests : IAsyncLifetime
{
    private const string Password = "hunter2hunter2";

    private readonly string root = Directory.CreateTempSubdirectory("twinrooms-store-").FullName;
    /// <summary>
    /// This field and menu are filled by InitializeAsync, which the test runner awaits before the
    /// test method, so the null never reaches a test.
    /// </summary>
    private RunningGameServer server = null!;
    private AccountsMenu menu = null!;

    public async Task InitializeAsync()
    {
        server = await GameServerHost.StartAsync(new GameServerOptions { DataDir = Path.Combine(root, "server"), ContentDir = ContentFolder.Find(), Embedded = true });
        menu = new AccountsMenu(new LoopbackForwarder(server.BaseUrl), NewStore);
    }

    public async Task DisposeAsync()
    {
        menu.Dispose();
        await server.DisposeAsync();
        // Pooled SQLite connections keep their database files open after use, which can block the
        // deletion of the folder below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
    }

    /// <summary>
    /// Puts the session data in the menu's own folder, so a second store made for the same menu
    /// sees what the first one saved. The zero delay lets the compliance result come without a
    /// wait.
    /// </summary>
    private static StandInStore NewStore(AccountsMenu on) =>
        new(on.Stage, new StandInStoreOptions
        {
            ServiceUrl = AccountsMenu.BaseUrl + "/store", DataFolder = on.Folder, Transport = on.Transport, ComplianceDelay = TimeSpan.Zero,
        });

    private StandInStore Store => (StandInStore)StoreSdks.Of(menu.Stage);

    private StoreLoginDialog Dialog => Store.Dialog ?? throw new InvalidOperationException("No store dialog is open.");

    /// <summary>
    /// Counts answered store logins from the log, since the forwarded server keeps no list of
    /// requests here.
    /// </summary>
    private int StoreLogins => menu.Log.Lines.Count(l => l.Contains("/api/loginbytaptap answered"));

    [Fact]
    public void An_account_made_in_the_dialog_logs_in_and_a_restart_keeps_it_without_a_press()
    {
        menu.Stage.MakeCurrent();
        menu.Open().Settle();
        menu.Click("StoreLoginButton");
        Assert.False(menu.Shown("StoreLoginButton"));

        menu.Driver.Type("阿青").Key(Key.Tab).Type("short");
        // Five typed characters show as five bullets, so the field never displays the password.
        Assert.Equal("•••••", PasswordShown());
        menu.Click("CreateAccount");
        Assert.Equal("密码至少需要8个字符", Dialog.Message!.Value);
        // Password[5..] is r2hunter2, nine characters, so the field passes the minimum of eight
        // whether or not the five from before remain.
        menu.Click("Password").Driver.Type(Password[5..]);
        menu.Click("CreateAccount").WaitFor(() => menu.Manager.IsLoggedIn, "the store login");

        Assert.Null(Store.Dialog);
        Assert.Equal("阿青,欢迎进入游戏！", menu.Greeting);
        Assert.Equal(1, StoreLogins);
        Assert.Contains(menu.Log.Lines, l => l.Contains("/api/loginbytaptap answered 200: {\"status\":\"0\""));
        // Reads the raw session file: neither the account name nor the key's field name may be
        // legible in it.
        var sealedSession = File.ReadAllText(Path.Combine(menu.Folder, "store-session"));
        Assert.DoesNotContain("阿青", sealedSession);
        // quoted, since random sealed text may hold the bare letters by chance
        Assert.DoesNotContain("\"mac_key\"", sealedSession);
        menu.WaitFor(() => TapTapSDKManager.Instance.hasCheckedCompliance, "the compliance pass");
        Assert.Equal(ComplianceCodes.Describe(ComplianceCodes.LoginSuccess), Store.Notice!.Text);
        var expiry = menu.Preferences.GetString("JWT_TIMEEND");

        // Plays the restart: the new store has no memory of the login and must restore the account
        // from the session file.
        StoreSdks.Use(menu.Stage, NewStore(menu));
        // The count of 2 is needed because the logged-in state alone could still be that of the
        // first login.
        menu.Open().WaitFor(() => StoreLogins == 2 && menu.Manager.IsLoggedIn, "the login of the restart");

        Assert.Contains(menu.Log.Lines, l => l.Contains("/api/loginbytaptap answered 200: {\"status\":\"3\""));
        // The first login was answered with status 0 and this one with status 3, which must leave
        // the stored expiry as it was.
        Assert.Equal(expiry, menu.Preferences.GetString("JWT_TIMEEND"));
        Assert.Equal("阿青,欢迎进入游戏！", menu.Greeting);
        Assert.DoesNotContain(menu.Log.Lines, l => l.Contains(Password));
    }

    [Fact]
    public void After_a_log_out_the_account_is_found_again_by_name_and_a_wrong_password_keeps_the_dialog()
    {
        menu.Stage.MakeCurrent();
        menu.Open().Settle().Click("StoreLoginButton");
        menu.Driver.Type("小林").Key(Key.Tab).Type(Password);
        menu.Click("CreateAccount").WaitFor(() => menu.Manager.IsLoggedIn, "the first login");
        menu.Manager.LogOut();
        // A fresh store after the log-out finds no session, so opening the menu logs nobody in,
        // but the names used on this machine are still remembered for the dialog.
        StoreSdks.Use(menu.Stage, NewStore(menu));
        menu.Open().Settle();
        Assert.False(menu.Manager.IsLoggedIn);

        menu.Click("StoreLoginButton");
        Assert.Equal("本机用过的账号：小林", Dialog.Message!.Value);
        menu.Driver.Type("小林").Key(Key.Tab).Type("wrong-password");
        menu.Click("LoginAccount").WaitFor(() => Dialog.Message!.Value == "账号或密码错误", "the refusal");
        // A refusal must unlock the button again, or the player could not try another password in
        // the same dialog.
        Assert.True(Dialog.LoginButton!.Interactable);
        // Sets the text directly, which replaces the wrong password; typing could add to it.
        Dialog.PasswordField!.Text = Password;
        menu.Click("LoginAccount").WaitFor(() => menu.Manager.IsLoggedIn, "the login by name");

        Assert.Equal("小林,欢迎进入游戏！", menu.Greeting);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void Cancelling_the_dialog_fails_the_login_as_cancelled(string how)
    {
        menu.Stage.MakeCurrent();
        // The menu is not opened in this test, so the store has to be initialized here before it
        // can log in.
        Store.Initialize(new StoreSdkOptions { ClientId = "c", ClientToken = "t" });
        var login = Store.LoginWithScopes(["public_profile"]);
        menu.Driver.Step();

        if (how == "button") menu.Click("Cancel");
        else menu.Driver.Key(Key.Escape);

        menu.WaitFor(() => login.IsCompleted, "the cancel");
        // A faulted task wraps its error in an AggregateException, so the store's own exception is
        // the inner one.
        Assert.Equal(StoreError.Cancelled, Assert.IsType<StoreSdkException>(login.Exception!.InnerException).Error);
        // Inactive objects are searched too, so a dialog that was merely hidden would fail the
        // test.
        Assert.Null(menu.Stage.Scenes.Find("StoreLogin", includeInactive: true));
    }

    [Fact]
    public async Task An_answer_that_comes_after_a_cancel_logs_nobody_in()
    {
        var release = new TaskCompletionSource();
        var account = "{\"unionId\":\"u-7\",\"name\":\"小林\",\"accessToken\":{\"kid\":\"k\",\"token_type\":\"mac\",\"mac_key\":\"m\",\"mac_algorithm\":\"hmac-sha-256\",\"scope\":\"public_profile\"}}";
        // This menu has its own server, whose answer waits for release; that fixes the order of
        // request, cancel and answer.
        using var slow = new AccountsMenu(new ScriptedServer(async (_, _) =>
        {
            await release.Task;
            return ScriptedServer.Json(account);
        }), NewStore);
        slow.Stage.MakeCurrent();
        var store = (StandInStore)StoreSdks.Of(slow.Stage);
        store.Initialize(new StoreSdkOptions { ClientId = "c", ClientToken = "t" });
        var login = store.LoginWithScopes(["public_profile"]);
        slow.Driver.Step();
        slow.Driver.Type("小林").Key(Key.Tab).Type(Password);

        // Cancelling only after the server has seen the request makes sure that an answer is
        // really pending.
        slow.Click("LoginAccount").WaitFor(() => slow.Server.Seen.Count == 1, "the login request");
        slow.Click("Cancel");
        release.SetResult();
        // Settling after the cancel gives the late answer time to arrive, so that the checks below
        // can catch any effect it has.
        slow.WaitFor(() => login.IsCompleted, "the cancel").Settle();

        Assert.Equal(StoreError.Cancelled, Assert.IsType<StoreSdkException>(login.Exception!.InnerException).Error);
        Assert.Null(await store.GetCurrentAccount());
        // The first check covers the store's memory; a new store over the same folder shows that
        // no session was written to disk either.
        var restarted = NewStore(slow);
        restarted.Initialize(new StoreSdkOptions { ClientId = "c", ClientToken = "t" });
        Assert.Null(await restarted.GetCurrentAccount());
    }

    /// <summary>
    /// No setting means success, and spaces around the number are ignored, so " 1030 " gives
    /// PeriodRestrict.
    /// </summary>
    [Theory]
    [InlineData(null, ComplianceCodes.LoginSuccess)]
    [InlineData(" 1030 ", ComplianceCodes.PeriodRestrict)]
    [InlineData("1100", ComplianceCodes.AgeLimit)]
    public void The_compliance_result_is_the_build_setting_s_and_the_stand_in_shows_it(string? setting, int code)
    {
        var values = setting == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["StoreComplianceCode"] = setting };
        var options = StandInStoreOptions.FromSettings(new BuildSettings(values, "test", _ => null), "unused") with
        {
            DataFolder = menu.Folder, ComplianceDelay = TimeSpan.Zero,
        };
        menu.Stage.MakeCurrent();
        var store = new StandInStore(menu.Stage, options);
        var reported = new List<int>();
        store.Initialize(new StoreSdkOptions { ClientId = "c", ClientToken = "t" });
        // The callback may run on another thread than the wait below, so both take the lock before
        // touching the list.
        store.RegisterComplianceCallback((result, _) => { lock (reported) reported.Add(result); });

        store.StartCompliance("u-1");
        menu.WaitFor(() => { lock (reported) return reported.Count == 1; }, "the compliance result");

        Assert.Equal([code], reported);
        Assert.Equal(ComplianceCodes.Describe(code), store.Notice!.Text);
        // A tenth of a second past the notice's lifetime it must be destroyed, not just hidden.
        menu.Driver.StepSeconds(options.NoticeSeconds + 0.1f);
        Assert.True(store.Notice.IsDestroyed);
        // A value that is not a number fails loudly while the settings are read, instead of
        // falling back to success.
        Assert.Throws<InvalidDataException>(() => StandInStoreOptions.FromSettings(
            new BuildSettings(new Dictionary<string, string> { ["StoreComplianceCode"] = "passes" }, "test", _ => null), "unused"));
    }

    [Fact]
    public async Task A_session_file_that_cannot_be_opened_is_set_aside_and_reads_as_no_account()
    {
        menu.Stage.MakeCurrent();
        // Plain text where a sealed session is expected, so opening it must fail.
        File.WriteAllText(Path.Combine(menu.Folder, "store-session"), "not sealed");
        Store.Initialize(new StoreSdkOptions { ClientId = "c", ClientToken = "t" });

        var current = Store.GetCurrentAccount();
        menu.WaitFor(() => current.IsCompleted, "the answer");

        Assert.Null(await current);
        // The unreadable file is kept under a new name and an error is logged, so the player goes
        // on without an account and the evidence remains.
        Assert.True(File.Exists(Path.Combine(menu.Folder, "store-session.broken")));
        Assert.Contains(menu.Log.Lines, l => l.Contains(" ERROR ") && l.Contains("store-session"));
    }

    private string PasswordShown() => Dialog.PasswordField!.TextComponent!.Value;
}
