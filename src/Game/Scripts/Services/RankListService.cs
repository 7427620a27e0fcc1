using System.Collections;
using TwinRooms.Engine;
using TwinRooms.Engine.Tasks;

/// <summary>
/// Downloads the challenge rank list and shows it on the panel's row views. A new request replaces one still
/// in flight, so two answers never mix; rows beyond the views are reached by scrolling, and views beyond the
/// rows are blanked.
/// </summary>
public class RankListService : BaseService
{
    public List<RankData> rankDatas = new();

    public List<RankBar> rankBars = new();

    /// <summary>Each row's player id, where the server sent one, to light the player's own row.</summary>
    private List<string?> uids = new();
    private string? ownUid;

    /// <summary>The row shown on the first view.</summary>
    public int FirstShown { get; private set; }

    private TaskHandle? running;

    /// <summary>Starts one download of the rank list; its answer fills the given row views.</summary>
    public void StartService(List<RankBar> bars)
    {
        rankBars = bars;
        rankDatas = new List<RankData>();
        if (running != null) StopCoroutine(running);
        running = StartCoroutine(GetRankList(URL.GET_RANKLIST_URL));
    }

    /// <summary>Shows the rows from the given one on, as far as the views reach; the rest of the views go blank.</summary>
    public void ShowFrom(int first)
    {
        FirstShown = Math.Clamp(first, 0, Math.Max(0, rankDatas.Count - rankBars.Count));
        for (var i = 0; i < rankBars.Count; i++)
        {
            var row = FirstShown + i;
            if (row >= rankDatas.Count)
            {
                rankBars[i].Clear();
                continue;
            }
            rankBars[i].UpdateView(rankDatas[row]);
            rankBars[i].MarkMine(ownUid != null && row < uids.Count && uids[row] == ownUid);
        }
    }

    private static string? OwnUid()
    {
        if (!TwinRooms.Engine.Storage.Prefs.HasKey(TokenKey)) return null;
        try
        {
            return new User().GetUID();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private IEnumerator GetRankList(string url)
    {
        using var request = GetRequest(url);
        yield return request.SendWebRequest();

        var rows = ParseResult(request).Rows("data");
        if (rows.Count == 0) yield break;
        var datas = new List<RankData>(rows.Count);
        var ids = new List<string?>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            datas.Add(new RankData { rankID = i + 1, userName = rows[i].Text("username") ?? "", rankScore = rows[i].WholeNumber("score") });
            ids.Add(rows[i].Text("uid"));
        }
        rankDatas = datas;
        uids = ids;
        ownUid = OwnUid();
        running = null;
        ShowFrom(0);
    }
}
