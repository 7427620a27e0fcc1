using System.ComponentModel.DataAnnotations;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>One announcement tab: its pages and one button per page; it opens at the first page.</summary>
public class AnnouncePanel : Component
{
    [Display(Name = "活动通知按钮根节点")]
    public GameObject? announceButtonRoot;

    [Display(Name = "活动通知界面根节点")]
    public GameObject? announcePanelRoot;

    public Button?[] announceButtons = [];

    public GameObject[] announcePanels = [];

    protected override void Awake()
    {
        announcePanels = ChildrenOf(announcePanelRoot).ToArray();
        announceButtons = ChildrenOf(announceButtonRoot).Select(child => child.GetComponent<Button>()).ToArray();
        for (var i = 0; i < announceButtons.Length; i++)
        {
            var page = i;
            announceButtons[i]?.OnClick.AddListener(() => ShowPage(page));
        }
    }

    protected override void OnEnable() => ShowPage(0);

    /// <summary>Hides every page, then shows the one asked for when there is such a page.</summary>
    public void ShowPage(int index)
    {
        foreach (var page in announcePanels) page.SetActive(false);
        if (index >= 0 && index < announcePanels.Length) announcePanels[index].SetActive(true);
    }

    private static IEnumerable<GameObject> ChildrenOf(GameObject? root)
    {
        if (root == null) yield break;
        for (var i = 0; i < root.Transform.ChildCount; i++) yield return root.Transform.GetChild(i).GameObject;
    }
}
