/// <summary>JSON text that is malformed or does not fit the record it is read into.</summary>
public sealed class JsonReadException : Exception
{
    public JsonReadException(string message)
        : base(message)
    {
    }

    public JsonReadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
