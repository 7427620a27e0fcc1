using TwinRooms.Engine;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;

/// <summary>
/// The privacy consent, shown over everything until the player agrees once. Agreeing is stored as 0 under
/// "agree"; disagreeing ends the game and stores nothing, so the consent is asked again next time.
/// </summary>
public class PrivacyPolicyPanel : Component
{
    public const string AgreeKey = "agree";

    public Button? agreeButton;

    public Button? deagreeButton;

    protected override void Awake()
    {
        GameObject.SetActive(Prefs.GetInt(AgreeKey, 1) != 0);
        agreeButton?.OnClick.AddListener(Agree);
        deagreeButton?.OnClick.AddListener(Disagree);
    }

    private void Agree()
    {
        Prefs.SetInt(AgreeKey, 0);
        GameObject.SetActive(false);
    }

    private void Disagree()
    {
        Stage.Logger.Info("Privacy policy declined; quitting");
        Stage.Quit();
    }
}
