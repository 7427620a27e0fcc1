/// <summary>Which save endpoint a level result goes to.</summary>
public enum UploadTarget
{
    None,
    Leisure,
    Challenge,
}
