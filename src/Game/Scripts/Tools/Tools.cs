using TwinRooms.Engine.Storage;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>Text and path helpers shared by the scene flow, the settings and the signed upload.</summary>
public static partial class Tools
{
    /// <summary>The text with every decimal digit removed: "A12" gives "A".</summary>
    public static string RemoveNumber(string str) => Digit().Replace(str, "");

    /// <summary>Only the decimal digits of the text, in order: "A1B2" gives "12".</summary>
    public static string RemoveNoNumber(string str) => NonDigits().Replace(str, "");

    /// <summary>The path of a file name in the persistent data folder; an absolute path is returned as is.</summary>
    public static string CombinePath(string str) => Path.Combine(DataFolder.Current.Path, str);

    /// <summary>MD5 of the UTF-8 bytes as 32 upper-case hex digits.</summary>
    public static string StringToMD5(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
#pragma warning disable CA5351 // MD5 is what the upload signature of the wire format uses, not a secret
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(str)));
#pragma warning restore CA5351
    }

    [GeneratedRegex(@"\d")]
    private static partial Regex Digit();

    [GeneratedRegex(@"[^\d]*")]
    private static partial Regex NonDigits();
}
