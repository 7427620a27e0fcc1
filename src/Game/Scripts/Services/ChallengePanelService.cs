using System.Collections;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;

/// <summary>Downloads, once per menu visit, how often each challenge level has been finished.</summary>
public class ChallengePanelService : BaseService
{
    public static ChallengePanelService? instance;

    private Dictionary<string, int> levelNumDatas = new();

    public void StartService() => StartCoroutine(GetLevelTimes(URL.GET_CHALLENGE_URL));

    /// <summary>The count for a level; 0 when none has arrived for it (also for a level asset without a name).</summary>
    public int GetLevelNum(string? levelName) => levelName is null ? 0 : levelNumDatas.GetValueOrDefault(levelName);

    protected override void Awake()
    {
        // A second service destroys its object but, like the first, still sets up and asks once.
        SingleInstance.Claim(ref instance, this);
        levelNumDatas = new Dictionary<string, int>();
        StartService();
    }

    private IEnumerator GetLevelTimes(string url)
    {
        using var request = GetRequest(url);
        yield return request.SendWebRequest();

        var rows = ParseResult(request).Rows("data");
        for (var i = 0; i < rows.Count; i++)
        {
            var levelName = rows[i].Text("levelName");
            if (levelName is null)
            {
                Log.Error($"Finish-count row {i} lacks \"levelName\"; the rows from there on are not read.");
                yield break;
            }

            if (!levelNumDatas.TryAdd(levelName, rows[i].WholeNumber("count")))
            {
                Log.Error($"Finish-count row {i} repeats the level '{levelName}'; the rows from there on are not read.");
                yield break;
            }
        }
    }
}
