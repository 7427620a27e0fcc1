/*
 * Keeps one of two announcement tabs visible: the buttons wired in Awake swap them, and OnEnable
 * resets the choice.
 */
using System.ComponentModel.DataAnnotations;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>The announcement panel: switches between the activity and the system tab; it opens on the activity tab.</summary>
public class EventsPanel : Component
{
    [Display(Name = "活动通知按钮")]
    public Button? activeAnnounceButton;

    [Display(Name = "系统通知按钮")]
    public Button? systemAnnounceButton;

    [Display(Name = "活动通知界面")]
    public AnnouncePanel? activeAnnouncePanel;

    [Display(Name = "系统通知界面")]
    public AnnouncePanel? systemAnnouncePanel;

    protected override void Awake()
    {
        // The lambdas read the panel fields at the press, so panels may be assigned after Awake,
        // but the buttons may not.
        activeAnnounceButton?.OnClick.AddListener(() => Show(activeAnnouncePanel, systemAnnouncePanel));
        systemAnnounceButton?.OnClick.AddListener(() => Show(systemAnnouncePanel, activeAnnouncePanel));
    }

    /// <summary>
    /// Runs at each enabling, so a tab chosen earlier is not remembered.
    /// </summary>
    protected override void OnEnable()
    {
        systemAnnouncePanel?.GameObject.SetActive(false);
        activeAnnouncePanel?.GameObject.SetActive(true);
    }

    private static void Show(AnnouncePanel? shown, AnnouncePanel? hidden)
    {
        shown?.GameObject.SetActive(true);
        hidden?.GameObject.SetActive(false);
    }
}
