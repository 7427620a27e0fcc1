/*
 * Checks the text, digest and path helpers of Tools. The text and digest cases depend only on
 * their input, while CombinePath also depends on the data folder of the Stage that was created
 * before the call.
 */
using TwinRooms.Engine;

namespace TwinRooms.Game.Tests.Data;

public class ToolsTests
{
    /// <summary>
    /// Digits are taken out wherever they stand, not only at the end: "A1B2" gives "AB" and "12".
    /// Text without letters or without digits gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("A12", "A", "12")]
    [InlineData("A1B2", "AB", "12")]
    [InlineData("Main", "Main", "")]
    [InlineData("", "", "")]
    [InlineData("12", "", "12")]
    [InlineData("B٣", "B", "٣")] // an Arabic-Indic digit is a decimal digit too
    public void RemoveNumber_and_RemoveNoNumber_split_letters_from_digits(string text, string letters, string digits)
    {
        Assert.Equal(letters, Tools.RemoveNumber(text));
        Assert.Equal(digits, Tools.RemoveNoNumber(text));
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void StringToMD5_gives_upper_case_digest_of_utf8(string text, string expected)
    {
        Assert.Equal(expected, Tools.StringToMD5(text));
    }

    [Fact]
    public void StringToMD5_of_null_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => Tools.StringToMD5(null!));
    }

    [Fact]
    public void CombinePath_joins_names_to_the_data_folder_and_keeps_absolute_paths()
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrooms-data-" + Guid.NewGuid().ToString("N"));
        // The Stage is created only for its effect: its data folder becomes the one that
        // CombinePath uses. The random name keeps runs apart.
        _ = new Stage(new StageOptions { DataFolder = new TwinRooms.Engine.Storage.DataFolder(folder) });
        var absolute = Path.Combine(Path.GetTempPath(), "elsewhere", "file");

        Assert.Equal(folder + Path.DirectorySeparatorChar + DATA.VOLUME, Tools.CombinePath(DATA.VOLUME));
        Assert.Equal(absolute, Tools.CombinePath(absolute));
        // This delete is not recursive, so it also fails the test if the folder does not exist or
        // something was written into it.
        Directory.Delete(folder);
    }
}
