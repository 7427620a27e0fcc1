using System.Collections;
using TwinRooms.Engine.Logging;

/// <summary>Downloads, once per menu visit, the level each leisure series resumes at.</summary>
public class LeisurePanelService : BaseService
{
    private Dictionary<string, string> datas = new();

    /// <summary>Series name to the scene it resumes at: the table itself, filled when the answer arrives.</summary>
    public Dictionary<string, string> GetData() => datas;

    /// <summary>Whether the download has ended, with an answer or without one.</summary>
    public bool Answered { get; private set; }

    protected override void Awake()
    {
        datas = new Dictionary<string, string>();
        StartCoroutine(GetLevelPost(URL.GET_LEVEL_URL));
    }

    private IEnumerator GetLevelPost(string url)
    {
        try
        {
            foreach (var step in ReadProgress(url)) yield return step;
        }
        finally
        {
            Answered = true;
        }
    }

    private IEnumerable<object?> ReadProgress(string url)
    {
        using var request = GetRequest(url);
        yield return request.SendWebRequest();

        var rows = ParseResult(request).Rows("data");
        for (var i = 0; i < rows.Count; i++)
        {
            var seriesName = rows[i].Text("seriesName");
            var schedule = rows[i].Text("schedule");
            if (seriesName is null || schedule is null)
            {
                Log.Error($"Progress row {i} lacks \"seriesName\" or \"schedule\"; the rows from there on are not read.");
                yield break;
            }

            if (!datas.TryAdd(seriesName, schedule))
            {
                Log.Error($"Progress row {i} repeats the series '{seriesName}'; the rows from there on are not read.");
                yield break;
            }
        }
    }
}
