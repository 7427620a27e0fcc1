/*
 * Wires two buttons that both close the panel through PanelsManager, after which only the
 * confirming one goes on to the LoginManager.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>Confirms the log-out: "确定" logs out through the account manager, "取消" only closes.</summary>
public class LogOutPanel : Component
{
    public Button? noButton;
    public Button? yesButton;
    public LoginManager? _loginManager;

    protected override void Awake()
    {
        noButton?.OnClick.AddListener(CancelLogOut);
        yesButton?.OnClick.AddListener(LogOut);
    }

    private void CancelLogOut() => PanelsManager.Close(GameObject);

    private void LogOut()
    {
        // Closes first, so the panel also goes away when no LoginManager is set.
        PanelsManager.Close(GameObject);
        if (_loginManager == null)
        {
            Stage.Logger.Error($"LogOutPanel on '{Name}' has no LoginManager; nobody was logged out.");
            return;
        }
        _loginManager.LogOut();
    }
}
