using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

/// <summary>One row view of the rank list: place, name and score; the logged-in player's own row can be lit.</summary>
public class RankBar : Component
{
    public Text? rankID;

    public Text? userName;

    public Text? rankScore;

    /// <summary>The row's background, lit for the player's own row.</summary>
    public Image? background;

    public Color plainColor = new(1, 1, 1, 0.04f);

    public Color mineColor = new(1f, 0.82f, 0.1f, 0.35f);

    public void UpdateView(RankData data)
    {
        if (rankID != null) rankID.Value = data.rankID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (userName != null) userName.Value = data.userName ?? "";
        if (rankScore != null) rankScore.Value = data.rankScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Lights the row as the logged-in player's own, or not.</summary>
    public void MarkMine(bool mine)
    {
        if (background != null) background.Color = mine ? mineColor : plainColor;
    }

    /// <summary>A view with no row to show.</summary>
    public void Clear()
    {
        if (rankID != null) rankID.Value = "";
        if (userName != null) userName.Value = "";
        if (rankScore != null) rankScore.Value = "";
        if (background != null) background.Color = plainColor;
    }
}
