namespace TwinRooms.Server.Wire;

/// <summary>Which client texts are stored: anything printable within a length, never a broken encoding.</summary>
public static class TextRules
{
    /// <summary>True when the text is non-empty, at most maxLength long, and holds no control character
    /// and no U+FFFD (what the form decoder makes of bytes that are not UTF-8).</summary>
    public static bool IsStorable(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || text.Length > maxLength)
            return false;
        foreach (var c in text)
        {
            if (char.IsControl(c) || c == '\uFFFD')
                return false;
        }
        return !HasLoneSurrogate(text);
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return true;
        }
        return false;
    }
}
