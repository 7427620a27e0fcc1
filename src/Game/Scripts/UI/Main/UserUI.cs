using TwinRooms.Engine;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;

/// <summary>Shows the logged-in player's name and UID, and follows the login: logged out, the texts the scene set come back.</summary>
public class UserUI : Component
{
    public Text? userNameText;
    public Text? uidText;

    private string sceneName = "";
    private string sceneUid = "";

    protected override void Awake()
    {
        sceneName = userNameText?.Value ?? "";
        sceneUid = uidText?.Value ?? "";
    }

    protected override void Start() => Refresh();

    /// <summary>Reads the stored login again; the account manager calls it whenever the login changes.</summary>
    public void Refresh()
    {
        if (Prefs.GetString(BaseService.TokenKey, BaseService.NoToken) is "" or BaseService.NoToken)
        {
            Show(sceneName, sceneUid);
            return;
        }
        try
        {
            var user = new User();
            Show(user.GetUserName(), "UID:" + user.GetUID());
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Show(sceneName, sceneUid);
        }
    }

    private void Show(string name, string uid)
    {
        if (userNameText != null) userNameText.Value = name;
        if (uidText != null) uidText.Value = uid;
    }
}
