using System.Text.Json.Serialization;

/// <summary>
/// Generated readers for the designer's data assets, read at every start (the menu reads all of them): the
/// same fields the reflection reader takes, without its warm-up.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ChallengeLevelData))]
[JsonSerializable(typeof(LeisureLevelData))]
[JsonSerializable(typeof(MainTheme))]
public sealed partial class DataAssetJson : JsonSerializerContext;
