/*
 * Writes a list to a temporary file and loads it with SceneCatalog.Load: a good list keeps its
 * order and is searched by bare scene name, a malformed one throws InvalidDataException naming the
 * file.
 */
namespace TwinRooms.Engine.Tests.SceneFiles;

/// <summary>The build's scene list file: read in order, and a broken one named with what is wrong.</summary>
public sealed class SceneCatalogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so each case writes into its own folder.
    /// </summary>
    private readonly string file = Path.Combine(Directory.CreateTempSubdirectory("twinrooms-catalog-").FullName, "BuildScenes.json");

    [Fact]
    public void The_list_is_read_in_its_order_and_names_scenes_by_file()
    {
        File.WriteAllText(file, """["Scenes/Main.scene.json", "Scenes/K1.scene.json"]""");

        var catalog = SceneCatalog.Load(file);

        Assert.Equal(["Scenes/Main.scene.json", "Scenes/K1.scene.json"], catalog.Paths);
        Assert.Equal(1, catalog.IndexOf("K1"));
    }

    /// <summary>
    /// The cases are an unclosed array, an object as root, a number entry, a null entry, a blank
    /// path and a bare null.
    /// </summary>
    [Theory]
    [InlineData("""["Scenes/A1.scene.json" """)]
    [InlineData("""{"scenes": []}""")]
    [InlineData("""["Scenes/A1.scene.json", 2]""")]
    [InlineData("""["Scenes/A1.scene.json", null]""")]
    [InlineData("""["  "]""")]
    [InlineData("null")]
    public void A_broken_list_is_reported_with_its_file(string text)
    {
        File.WriteAllText(file, text);

        var error = Assert.Throws<InvalidDataException>(() => SceneCatalog.Load(file));

        Assert.Contains(file, error.Message);
        Assert.Contains("must be a JSON array of scene paths", error.Message);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); }
        catch (IOException) { }
    }
}
