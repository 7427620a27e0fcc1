using System.Collections;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Storage;

/// <summary>
/// Uploads a won level's result: asks the server for a nonce naming the save path, then posts the result
/// with the nonce and a sign over its cipher text, the time and the nonce. The answer is only logged.
/// </summary>
public class LevelDataService : BaseService
{
    private string? saveLevelURL;

    /// <summary>Starts the upload of a result record's JSON text for the kind of manager that won.</summary>
    public void StartService(Component baseUIManager, string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var form = new WebForm();
        switch (TargetOf(baseUIManager))
        {
            case UploadTarget.Leisure:
                form.AddField("allow", URL.SAVE_LEVEL_PATH);
                saveLevelURL = URL.SAVE_LEVEL_URL;
                break;
            case UploadTarget.Challenge:
                form.AddField("allow", URL.SAVE_CHALLENGE_PATH);
                saveLevelURL = URL.SAVE_CHALLENGE_URL;
                break;
        }

        StartCoroutine(GetNonceGet(data, URL.GET_NONCE, form));
    }

    /// <summary>The upload an outcome manager makes; <see cref="UploadTarget.None"/> for any other component.</summary>
    public static UploadTarget TargetOf(Component? manager) => (manager as IResultUploadSource)?.ResultUpload ?? UploadTarget.None;

    /// <summary>The sign of a result: MD5 of its AES hex, the timestamp and the nonce, joined.</summary>
    public static string Sign(string data, string timestamp, string nonce) =>
        Tools.StringToMD5(EncryptionUtils.AESToHex(data) + timestamp + nonce);

    private IEnumerator GetNonceGet(string data, string url, WebForm form)
    {
        var loggedIn = Prefs.GetString(TokenKey, NoToken) is { Length: > 0 } token && token != NoToken;
        using var request = PostRequest(url, form);
        yield return request.SendWebRequest();

        var nonce = ParseResult(request).Text("nonce");
        if (nonce is null)
        {
            // Playing without an account is allowed; it is not a fault of the game or the server.
            if (loggedIn)
                Log.Error("No nonce came for the level result; it is not uploaded.");
            else
                Log.Warning("No nonce came for the level result (not logged in); it is not uploaded. Log in from the menu to keep progress.");
            yield break;
        }

        // One reading of the clock for the sign and the save request's header, so the server can check one against the other.
        var timestamp = GetTimeStamp();
        var saveForm = new WebForm();
        saveForm.AddField("data", data);
        saveForm.AddField("nonce", nonce);
        saveForm.AddField("sign", Sign(data, timestamp, nonce));

        if (saveLevelURL is null)
        {
            Log.Error("The level result names no save endpoint (the manager is of neither mode); it is not uploaded.");
            yield break;
        }

        StartCoroutine(SaveLevelPost(saveLevelURL, saveForm, timestamp));
    }

    private IEnumerator SaveLevelPost(string url, WebForm form, string timestamp)
    {
        using var request = PostRequest(url, form, timestamp);
        yield return request.SendWebRequest();
        ParseResult(request);
    }
}
