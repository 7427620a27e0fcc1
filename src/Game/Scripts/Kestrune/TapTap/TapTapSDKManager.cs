using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Settings;
using TwinRooms.Sdk.Store;

/// <summary>
/// The run's one holder of the store SDK: initialises it once, starts its compliance check and remembers whether
/// the check has let the player in during this run. The compliance result may arrive on any thread.
/// </summary>
public sealed class TapTapSDKManager
{
    public const string ClientIdSetting = "StoreClientId";
    public const string ClientTokenSetting = "StoreClientToken";
    public const string OtherResultLog = "其他可选回调";

    private static readonly Lazy<TapTapSDKManager> instance = new(() => new TapTapSDKManager(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly object gate = new();
    private IStoreSdk? sdk;
    private Logger log = Log.Current;
    private volatile bool checkedCompliance;

    private TapTapSDKManager() => ComplianceCallback = OnComplianceResult;

    public static TapTapSDKManager Instance => instance.Value;

    /// <summary>True once the store SDK has been initialised in this run.</summary>
    public bool hasInit
    {
        get { lock (gate) return sdk != null; }
    }

    /// <summary>True once a compliance check has reported that the player may play; false again whenever a check starts.</summary>
    public bool hasCheckedCompliance => checkedCompliance;

    public Action<int, string> ComplianceCallback { get; }

    /// <summary>
    /// Initialises the store SDK unless this one already is. A run has one SDK; a different one (the next test's
    /// stage) is initialised afresh and starts with no compliance result.
    /// </summary>
    public void InitSDk(IStoreSdk store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (gate)
        {
            if (ReferenceEquals(sdk, store)) return;
            log = Log.Current;
            var settings = BuildSettings.Current;
            store.Initialize(new StoreSdkOptions
            {
                Region = StoreRegion.MainlandChina,
                PreferredLanguage = StoreLanguage.SimplifiedChinese,
                EnableLog = false,
                ClientId = Setting(settings, ClientIdSetting),
                ClientToken = Setting(settings, ClientTokenSetting),
                Compliance = new ComplianceOptions { ShowSwitchAccount = false, UseAgeRange = false },
            });
            store.RegisterComplianceCallback(ComplianceCallback);
            sdk = store;
            checkedCompliance = false;
        }
    }

    public void StartCheckCompliance(string userIdentifier)
    {
        IStoreSdk? store;
        lock (gate) store = sdk;
        checkedCompliance = false;
        if (store == null)
        {
            log.Error("The compliance check cannot start before the store SDK is initialised.");
            return;
        }
        store.StartCompliance(userIdentifier);
    }

    private void OnComplianceResult(int code, string error)
    {
        switch (code)
        {
            case ComplianceCodes.LoginSuccess:
                checkedCompliance = true;
                break;
            case ComplianceCodes.Exited:
            case ComplianceCodes.SwitchAccount:
            case ComplianceCodes.AgeLimit:
            case ComplianceCodes.InvalidClientOrNetworkError:
            case ComplianceCodes.RealNameStop:
                break;
            default:
                log.Info(OtherResultLog);
                break;
        }
    }

    private string Setting(BuildSettings settings, string key)
    {
        if (settings.TryGet(key, out var value)) return value;
        log.Warning($"The build setting '{key}' is missing; the store SDK cannot start without it.");
        return "";
    }
}
