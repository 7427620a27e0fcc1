/*
 * Checks the JSON assets under content/Resources against the C# types that load them. AssetFiles
 * lists the files as theory data, and FolderTypes decides the type from the folder a file lies in,
 * so a new asset is covered without a change here. The two theories check member names and compare
 * generated with reflection-based reading. The facts then check the values of challenge levels and
 * menu themes.
 */
using System.ComponentModel.DataAnnotations;
using System.Reflection;
using System.Text.Json;

namespace TwinRooms.Game.Tests.Data;

public class LevelAssetTests
{
    // Read the way the engine's resource library reads assets: public fields, case-sensitive names.
    private static readonly JsonSerializerOptions AssetJson = new() { IncludeFields = true };

    /// <summary>
    /// The keys are compared with the folder part of a path relative to the resources root, written
    /// with forward slashes. A folder that is missing here fails the first theory, so a new asset
    /// folder needs an entry.
    /// </summary>
    private static readonly Dictionary<string, Type> FolderTypes = new()
    {
        [ResourcesPath.LEVELBUTTONDATA_PATH] = typeof(ChallengeLevelData),
        [ResourcesPath.MAINTHEME_PATH] = typeof(MainTheme),
        [ResourcesPath.RESOURCES_PATH + "LeisureLevelDatas"] = typeof(LeisureLevelData),
    };

    public static TheoryData<string> AssetFiles()
    {
        var data = new TheoryData<string>();
        var root = ResourcesRoot();
        // The search includes subfolders and runs while the theory data is built, so each file
        // becomes a test case of its own.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "Datas"), "*.json", SearchOption.AllDirectories))
            data.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(AssetFiles))]
    public void Every_asset_names_its_folder_type_and_only_its_fields(string relativePath)
    {
        // Everything before the last slash is the folder: "a/b/c.json" gives "a/b". This relies on
        // AssetFiles having replaced backslashes.
        var folder = relativePath[..relativePath.LastIndexOf('/')];
        Assert.True(FolderTypes.TryGetValue(folder, out var type), $"No asset type belongs in {folder}.");
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(ResourcesRoot(), relativePath)));
        var root = document.RootElement;

        Assert.Equal(type.Name, root.GetProperty("$type").GetString());
        var fieldNames = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToHashSet();
        // The serializer ignores unknown members by default, so a misspelled name would silently
        // leave its field at the default; comparing the names catches that.
        foreach (var member in root.EnumerateObject().Where(m => m.Name != "$type"))
            Assert.Contains(member.Name, fieldNames);
        Assert.NotNull(root.Deserialize(type, AssetJson));
    }

    // The game reads these types with generated code; it must read exactly what reflection reads.
    [Theory]
    [MemberData(nameof(AssetFiles))]
    public void The_generated_readers_read_every_asset_as_reflection_does(string relativePath)
    {
        var file = Path.Combine(ResourcesRoot(), relativePath);
        var type = FolderTypes[relativePath[..relativePath.LastIndexOf('/')]];
        var options = TwinRooms.Engine.Assets.ResourceLibrary.Options(DataAssetJson.Default);
        // Without this check the options could fall back to reflection, and the comparison below
        // would then set reflection against itself.
        Assert.Same(DataAssetJson.Default, options.GetTypeInfo(type).OriginatingResolver);

        var generated = TwinRooms.Engine.Assets.ResourceLibrary.ReadAsset(file, type, options);
        var reflected = TwinRooms.Engine.Assets.ResourceLibrary.ReadAsset(file, type);

        // Both objects are written with the same options and compared as text, which covers their
        // public fields without needing an Equals on the types.
        Assert.Equal(JsonSerializer.Serialize(reflected, type, AssetJson), JsonSerializer.Serialize(generated, type, AssetJson));
    }

    [Fact]
    public void Challenge_levels_have_a_name_differences_and_a_time_in_the_editor_range()
    {
        // The limits are taken from the attribute on the field, so the test follows the range
        // declared there.
        var range = typeof(ChallengeLevelData).GetField(nameof(ChallengeLevelData.levelTime))!.GetCustomAttribute<RangeAttribute>()!;
        var levels = Directory.GetFiles(Path.Combine(ResourcesRoot(), ResourcesPath.LEVELBUTTONDATA_PATH), "*.json")
            .Select(f => JsonSerializer.Deserialize<ChallengeLevelData>(File.ReadAllText(f), AssetJson)!)
            .ToList();

        // One known level is checked by value, which also keeps the test from passing on an empty
        // folder.
        Assert.Contains(levels, l => l is { levelName: "K1", diffObjNum: 5, levelScore: 300, levelTime: 180f });
        Assert.All(levels, l =>
        {
            Assert.False(string.IsNullOrEmpty(l.levelName));
            Assert.True(l.diffObjNum > 0);
            Assert.True(range.IsValid(l.levelTime), $"{l.levelName}: levelTime {l.levelTime} is outside 0..300.");
        });
    }

    [Fact]
    public void The_menu_has_at_least_one_theme_with_a_model_and_a_visible_colour()
    {
        var themes = Directory.GetFiles(Path.Combine(ResourcesRoot(), ResourcesPath.MAINTHEME_PATH), "*.json")
            .Select(f => JsonSerializer.Deserialize<MainTheme>(File.ReadAllText(f), AssetJson)!)
            .ToList();

        Assert.NotEmpty(themes);
        Assert.All(themes, t =>
        {
            Assert.False(string.IsNullOrEmpty(t.model));
            // W is the colour's alpha; the lower bound of 0.01 rules out a fully transparent one.
            Assert.InRange(t.solidColor.W, 0.01f, 1f);
        });
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive's root and takes the nearest folder that
    /// contains content/Resources, so the result does not depend on the working directory or the
    /// build's output depth.
    /// </summary>
    private static string ResourcesRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Resources");
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("No content/Resources folder above the test binaries.");
    }
}
