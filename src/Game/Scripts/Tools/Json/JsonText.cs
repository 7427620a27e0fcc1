/// <summary>
/// The game's JSON form of its records: compact, public fields in declaration order, maps in insertion
/// order, every character outside 32..126 escaped. Settings files and uploads are written with it.
/// </summary>
public static class JsonText
{
    /// <summary>Writes a record, a map, a list or a plain value.</summary>
    /// <exception cref="NotSupportedException">The value holds a type that has no JSON form here, or a NaN or infinite number.</exception>
    public static string ToJson(object? value) => JsonTextWriter.Write(value);

    /// <summary>Reads JSON text into a fresh <typeparamref name="T"/>; missing members keep their defaults.</summary>
    /// <exception cref="JsonReadException">The text is not JSON or does not fit <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json) => (T)JsonRecordReader.Read(json, typeof(T))!;
}
