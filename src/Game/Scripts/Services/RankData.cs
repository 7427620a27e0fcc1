/// <summary>One row of the challenge rank list: its place, counted from 1 in the server's order, the player and the score.</summary>
public class RankData
{
    public int rankID;
    public string? userName;
    public int rankScore;
}
