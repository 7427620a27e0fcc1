namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// The keys of scene and template files in one table: the readers look keys up by these names, and the
/// unknown-key check allows exactly the lists below, so a new key is added here once for both.
/// </summary>
internal static class SceneKeys
{
    public const string Objects = "objects";

    // An object entry, a template instance and an override.
    public const string Name = "name";
    public const string Tag = "tag";
    public const string Active = "active";
    public const string Transform = "transform";
    public const string Mesh = "mesh";
    public const string Material = "material";
    public const string Collider = "collider";
    public const string Components = "components";
    public const string Children = "children";
    public const string Template = "template";
    public const string Overrides = "overrides";
    public const string Path = "path";
    public const string Set = "set";
    public const string RemoveComponents = "removeComponents";
    public const string Remove = "remove";
    public const string Copy = "copy";
    public const string Position = "position";
    public const string Rotation = "rotation";
    public const string Scale = "scale";

    // A component entry (and a collider written as an object).
    public const string Type = "type";

    // The other entry kinds of an object list.
    public const string Twin = "twin";
    public const string Candidates = "candidates";

    // A twin and its differences.
    public const string Room = "room";
    public const string Names = "names";
    public const string Offsets = "offsets";
    public const string Edits = "edits";
    public const string Differences = "differences";
    public const string Kind = "kind";
    public const string Color = "color";
    public const string By = "by";
    public const string Object = "object";
    public const string Under = "under";
    public const string Counterpart = "counterpart";
    public const string CounterpartComponents = "counterpartComponents";

    // A pool of candidates.
    public const string Suffixes = "suffixes";
    public const string Items = "items";
    public const string Difference = "difference";

    public static readonly string[] SceneFileKeys = [Objects];
    public static readonly string[] PartKeys = [Tag, Active, Transform, Mesh, Material, Collider, Components, Children];
    public static readonly string[] ObjectKeys = [Name, .. PartKeys];
    public static readonly string[] InstanceKeys = [.. ObjectKeys, Template, Overrides];
    public static readonly string[] EditKeys = [Path, .. ObjectKeys, Set, RemoveComponents, Remove];
    public static readonly string[] TwinEditKeys = [Copy, .. EditKeys];
    public static readonly string[] TransformKeys = [Position, Rotation, Scale];
    public static readonly string[] TwinKeys = [Template, Room, Names, Offsets, Edits, Differences];
    public static readonly string[] DifferenceKeys =
        [Name, Kind, Copy, Path, Color, Material, By, Scale, Object, Under, Counterpart, Components, CounterpartComponents];
    public static readonly string[] CandidateKeys = [Name, Suffixes, Offsets, Components, Items];

    /// <summary>What a candidate item may hold besides the object it is: its change, one or several.</summary>
    public static readonly string[] CandidateChangeKeys = [Difference, Differences];
}
