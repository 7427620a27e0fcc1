/*
 * Holds the rule names that go into a SceneProblem, whose text shows them in square brackets after
 * the message.
 */
namespace TwinRooms.Engine.SceneFiles;

/// <summary>Names of the rules the loader itself checks; game rules use their own names.</summary>
public static class SceneRules
{
    /// <summary>
    /// Also reported for JSON that can be read but is not an object with an "objects" key.
    /// </summary>
    public const string BrokenFile = "broken-file";
    public const string UnknownKey = "unknown-key";
    public const string BadValue = "bad-value";
    public const string UnknownType = "unknown-type";
    public const string AmbiguousType = "ambiguous-type";
    public const string UnknownMember = "unknown-member";
    public const string BrokenReference = "broken-reference";
    public const string AmbiguousPath = "ambiguous-path";
    public const string MissingTemplate = "missing-template";
    public const string TemplateCycle = "template-cycle";
    public const string MissingMaterial = "missing-material";
    public const string MissingModel = "missing-model";
    public const string MissingComponent = "missing-component";
    public const string BadTwin = "bad-twin";
    public const string BadDifference = "bad-difference";
    public const string BadCandidate = "bad-candidate";
    /// <summary>
    /// Covers two failures in SceneBuilder: a member value that throws while being made or set, and
    /// a component that cannot be created.
    /// </summary>
    public const string SetterFailed = "setter-failed";
    public const string MissingMethod = "missing-method";
    public const string AmbiguousMethod = "ambiguous-method";
    /// <summary>
    /// Used for content paths, sounds, profiles and data assets; an absent model has its own rule,
    /// missing-model.
    /// </summary>
    public const string MissingFile = "missing-file";
}
