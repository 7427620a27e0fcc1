using TwinRooms.Engine;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;

/// <summary>Shows the logged-in player's name and "UID:" line; with no valid login the scene's texts stay.</summary>
public class UserUI : Component
{
    public Text? userNameText;

    public Text? uidText;

    protected override void Start() => Refresh();

    /// <summary>Reads the stored login again (after a login or log-out).</summary>
    public void Refresh()
    {
        // no login yet: nothing to read, and nothing wrong
        if (!Prefs.HasKey(BaseService.TokenKey)) return;
        User user;
        try
        {
            user = new User();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return;
        }
        if (userNameText != null) userNameText.Value = user.GetUserName();
        if (uidText != null) uidText.Value = "UID:" + user.GetUID();
    }
}
