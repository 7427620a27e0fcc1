/// <summary>What a level's outcome manager tells the result upload: which save endpoint its wins go to.</summary>
public interface IResultUploadSource
{
    UploadTarget ResultUpload { get; }
}
