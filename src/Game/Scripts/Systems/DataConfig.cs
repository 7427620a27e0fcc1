using TwinRooms.Engine.Settings;

// The records, storage keys, resource paths and server endpoints that several parts of the game share.
// Records are plain field holders: their public fields, in this order, are their JSON form.

/// <summary>File names of the local data files (turned into paths by <see cref="Tools.CombinePath"/>).</summary>
public static class DATA
{
    public const string LEVEL_STATE = "Data_LevelLocking";
    public const string VOLUME = "Data_Volume";
    public const string FRAME = "Data_Frame";

    /// <summary>Lifetime in seconds given to the stored login token (about 694 days).</summary>
    public const int OUTTIME = 60000000;
}

/// <summary>Folders of the designer's data assets, relative to the resource root.</summary>
public static class ResourcesPath
{
    public const string RESOURCES_PATH = "Datas/";
    public const string LEVELBUTTONDATA_PATH = RESOURCES_PATH + "ChallengeLevelDatas";
    public const string MAINTHEME_PATH = RESOURCES_PATH + "MainThemeData";
}

public static class SCENE_NAME
{
    public const string MAIN = "Main";
}

/// <summary>
/// The game server's endpoints. The base URL is a build setting, so the full URLs exist only after the app
/// has called <see cref="UseBaseUrl"/> at start; the bare paths are constants (the signed upload sends them).
/// </summary>
public static class URL
{
    public const string GET_NUMCHECK_PATH = "/api/getcode";
    public const string LOGIN_PATH = "/api/loginbycode";
    public const string GET_JWT_PATH = "/api/loginbytaptap";
    public const string RETOKEN_PATH = "/api/retoken";
    public const string RENAME_PATH = "/update/rename";
    public const string GET_NONCE_PATH = "/valid/nonce";
    public const string SAVE_LEVEL_PATH = "/data/leisure/saveschedule";
    public const string SAVE_CHALLENGE_PATH = "/data/challenge/challengebeat";
    public const string GET_LEVEL_PATH = "/data/leisure/getschedule";
    public const string GET_CHALLENGE_PATH = "/data/challenge/getchallengefinishcount";
    public const string GET_RANKLIST_PATH = "/data/challenge/getranklist";

    private static volatile string? baseUrl;

    /// <summary>The server's scheme and host with no trailing slash.</summary>
    public static string BASEURL => baseUrl
        ?? throw new InvalidOperationException("The server base URL is not set: call URL.UseBaseUrl with the build setting at start.");

    public static string GET_NUMCHECK_URL => BASEURL + GET_NUMCHECK_PATH;
    public static string LOGIN_URL => BASEURL + LOGIN_PATH;
    public static string GET_JWT_URL => BASEURL + GET_JWT_PATH;
    public static string RETOKEN_URL => BASEURL + RETOKEN_PATH;
    public static string RENAME_URL => BASEURL + RENAME_PATH;
    public static string GET_NONCE => BASEURL + GET_NONCE_PATH;
    public static string SAVE_LEVEL_URL => BASEURL + SAVE_LEVEL_PATH;
    public static string SAVE_CHALLENGE_URL => BASEURL + SAVE_CHALLENGE_PATH;
    public static string GET_LEVEL_URL => BASEURL + GET_LEVEL_PATH;
    public static string GET_CHALLENGE_URL => BASEURL + GET_CHALLENGE_PATH;
    public static string GET_RANKLIST_URL => BASEURL + GET_RANKLIST_PATH;

    /// <summary>The build setting that names the server; empty when the game runs its own.</summary>
    public const string BASEURL_SETTING = "ServerBaseUrl";

    /// <summary>Sets the base URL for the run (see <see cref="CheckBaseUrl"/>).</summary>
    /// <exception cref="ArgumentException">The text is not an acceptable server address.</exception>
    public static void UseBaseUrl(string serverBaseUrl) => baseUrl = CheckBaseUrl(serverBaseUrl);

    /// <summary>
    /// Uses the server named by the build settings (the command line's --server overrides the setting).
    /// Returns false, changing nothing, when no server is named.
    /// </summary>
    /// <exception cref="ArgumentException">The named server is not an acceptable address.</exception>
    public static bool TryUseBuildSetting(BuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.TryGet(BASEURL_SETTING, out var value) || string.IsNullOrWhiteSpace(value))
            return false;
        UseBaseUrl(value.Trim());
        return true;
    }

    /// <summary>
    /// The base URL with any trailing slash dropped. It must be absolute https; plain http is accepted only
    /// for a loopback host, since the login token travels in every request's headers.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not an absolute https URL or a loopback http URL.</exception>
    public static string CheckBaseUrl(string serverBaseUrl)
    {
        if (!Uri.TryCreate(serverBaseUrl, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException(
                $"The server base URL '{serverBaseUrl}' must be an absolute https URL such as https://game.example.com.",
                nameof(serverBaseUrl));
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            throw new ArgumentException(
                $"The server base URL '{serverBaseUrl}' uses plain http, which would send the login token unprotected; " +
                "use https, or http only for a server on this machine (localhost, 127.0.0.1 or [::1]).",
                nameof(serverBaseUrl));
        }

        return serverBaseUrl.TrimEnd('/');
    }
}

/// <summary>Lock state of the leisure menu's overlays: true = unlocked (overlay hidden).</summary>
public class LevelLockingData
{
    public Dictionary<string, bool> levelLockingDic;

    public LevelLockingData() => levelLockingDic = new Dictionary<string, bool>();
}

/// <summary>Series name to the scene at which that series resumes.</summary>
public class LevelProgerssData
{
    public Dictionary<string, string> levelProgressDic;

    public LevelProgerssData() => levelProgressDic = new Dictionary<string, string>();
}

/// <summary>Leisure progress uploaded after a won leisure level.</summary>
public class SceneData
{
    public string? seriesName;
    public string? schedule;
}

/// <summary>Challenge result uploaded after a won challenge level.</summary>
public class ChallengeSceneData
{
    public string? level;
    public int score;

    public ChallengeSceneData(string? level, int score)
    {
        this.level = level;
        this.score = score;
    }
}

/// <summary>Frame-rate cap chosen in the settings; exactly one flag is meant to be true.</summary>
public struct Data_SetTargetFrame
{
    public bool is30Frame;
    public bool is60Frame;
    public bool isNoLimitedFrame;
}

/// <summary>Music and sound-effect volumes, each 0 to 1.</summary>
public struct Data_Volume
{
    public float musicVolume;
    public float soundFX;
}
