/*
 * Checks that ResourceLibrary.LoadAll turns the JSON files of one folder under Resources into
 * objects of the requested type. Write puts files in a temporary content folder, a library made on
 * that folder loads them, and the log sink installed for each test shows which files were refused.
 * Files must be written before the first load of their type, because the library keeps what it
 * read.
 */
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Tests.Logging;
using TwinRooms.Engine.Tests.Storage;

namespace TwinRooms.Engine.Tests.Assets;

public sealed class ResourceLibraryTests : IDisposable
{
    /// <summary>
    /// Given without the leading "Resources", as LoadAll expects it; Write adds that part to the
    /// path.
    /// </summary>
    private const string Folder = "Datas/ChallengeLevelDatas";

    private readonly TempFolder content = new();
    private readonly CapturingLogSink log = CapturingLogSink.Install();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Ordinal order puts capitals first, so Z.json (C1) comes before b.json (C2). Three files log
    /// an error: c.json is cut off, d.json has no $type and e.json has text for a number. The
    /// ThemeAsset, the .txt file and the file in the subfolder are passed over without one.
    /// </summary>
    [Fact]
    public void AssetsOfTheTypeComeInOrdinalFileNameOrderAndBrokenOnesAreSkipped()
    {
        Write("b.json", """{"$type":"LevelAsset","levelName":"C2","levelScore":200,"timeLimit":90}""");
        Write("Z.json", """{"$type":"LevelAsset","levelName":"C1","levelScore":100,"timeLimit":60.5}""");
        Write("a.json", """{"$type":"ThemeAsset","Theme":"winter"}""");
        Write("c.json", """{"$type":"LevelAsset","levelName":""");
        Write("d.json", """{"levelName":"C9"}""");
        Write("e.json", """{"$type":"LevelAsset","levelScore":"many"}""");
        Write("notes.txt", """{"$type":"LevelAsset","levelName":"C8"}""");
        Write("sub/f.json", """{"$type":"LevelAsset","levelName":"C7"}""");

        var levels = new ResourceLibrary(content.Path).LoadAll<LevelAsset>(Folder);

        Assert.Equal(["C1", "C2"], levels.Select(l => l.levelName));
        Assert.Equal([60.5f, 90f], levels.Select(l => l.timeLimit));
        Assert.Equal(100, levels[0].levelScore);
        var errors = log.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("c.json"));
        Assert.Contains(errors, e => e.Contains("d.json"));
        Assert.Contains(errors, e => e.Contains("e.json"));
    }

    [Fact]
    public void AFileSavedWithAByteOrderMarkLoads()
    {
        // WriteAllText adds no byte order mark by default, so the test puts the character in front
        // itself.
        Write("a.json", "\uFEFF" + """{"$type":"LevelAsset","levelName":"C1"}""");

        Assert.Equal("C1", Assert.Single(new ResourceLibrary(content.Path).LoadAll<LevelAsset>(Folder)).levelName);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void PropertiesAreFilledAndNamesAreCaseSensitive()
    {
        // The lowercase key comes last, so a match that ignored case would overwrite "winter" with
        // "ignored".
        Write("a.json", """{"$type":"ThemeAsset","Theme":"winter","theme":"ignored"}""");

        var theme = Assert.Single(new ResourceLibrary(content.Path).LoadAll<ThemeAsset>(Folder));

        Assert.Equal("winter", theme.Theme);
    }

    [Fact]
    public void AFolderIsReadOncePerType()
    {
        Write("a.json", """{"$type":"LevelAsset","levelName":"C1"}""");
        var library = new ResourceLibrary(content.Path);
        var first = library.LoadAll<LevelAsset>(Folder);

        // This file arrives after the first load. The second load must still give one asset, and
        // the very same object.
        Write("b.json", """{"$type":"LevelAsset","levelName":"C2"}""");
        var second = library.LoadAll<LevelAsset>(Folder);

        Assert.Same(first[0], Assert.Single(second));
    }

    [Fact]
    public void AMissingFolderGivesNoAssets() =>
        Assert.Empty(new ResourceLibrary(content.Path).LoadAll<LevelAsset>("Datas/Nothing"));

    private void Write(string name, string json)
    {
        var path = Path.Combine(content.Path, "Resources", Folder, name);
        // Made for each file, because a name may bring its own subfolder, as sub/f.json does.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// The class name is what the files give as $type. This type is filled through public fields,
    /// ThemeAsset through a property, so both ways are covered.
    /// </summary>
    public sealed class LevelAsset
    {
        public string levelName = "";
        public int levelScore;
        public float timeLimit;
    }

    public sealed class ThemeAsset
    {
        public string Theme { get; set; } = "";
    }
}
