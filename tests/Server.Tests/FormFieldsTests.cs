/*
 * Pins how FormFields turns a raw body into fields. Parse splits and decodes the bytes and returns
 * null when there are too many fields; Single gives a value only if its name occurs exactly once,
 * ignoring case.
 */
using System.Text;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Tests;

/// <summary>The hand-read url-encoded form: hostile bodies give a clear answer per field, never an exception.</summary>
public sealed class FormFieldsTests
{
    /// <summary>
    /// A broken escape stays as it was written, while valid escapes that are not UTF-8, such as
    /// %FF, become U+FFFD. Names are decoded too, so %61 matches a. A name without a value gives an
    /// empty string, not null.
    /// </summary>
    public static TheoryData<string, string, string?> Fields => new()
    {
        // body, field asked for, value expected (null: absent or not single)
        { "allow=%2Fdata%2Fleisure%2Fsaveschedule", "allow", "/data/leisure/saveschedule" },
        { "data=%7B%22a%22%3A1%7D&nonce=n&sign=s", "data", "{\"a\":1}" },
        { "a=x+y%2B", "a", "x y+" },
        { "a=%E5%8F%A4%E5%A0%A1%F0%9F%8F%B0", "a", "古堡🏰" },
        { "a=1=2", "a", "1=2" },
        { "A=1", "a", "1" },
        { "a=1&a=2", "a", null },
        { "a=1&A=2", "a", null },
        { "b=1", "a", null },
        { "", "a", null },
        { "a", "a", "" },
        { "a=", "a", "" },
        { "&&a=1&&", "a", "1" },
        { "=1&a=2", "a", "2" },
        { "a=%zz%4%", "a", "%zz%4%" },
        { "a=%FF%FE", "a", "\uFFFD\uFFFD" },
        { "a=%00", "a", "\0" },
        { "%61=1", "a", "1" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_field_is_decoded_or_absent(string body, string name, string? expected) =>
        Assert.Equal(expected, FormFields.Parse(Encoding.UTF8.GetBytes(body))!.Single(name));

    [Fact]
    public void Raw_bytes_that_are_not_UTF8_read_as_replacement_characters() =>
        Assert.Equal("a\uFFFDb", FormFields.Parse([(byte)'d', (byte)'=', (byte)'a', 0xFF, (byte)'b'])!.Single("d"));

    [Fact]
    public void More_fields_than_the_framework_allows_are_not_a_form()
    {
        // The limit itself is still allowed; one field more makes Parse return null. Repeated
        // names count each time.
        Assert.NotNull(FormFields.Parse(Encoding.ASCII.GetBytes(string.Join("&", Enumerable.Repeat("a=1", FormFields.MaxFields)))));
        Assert.Null(FormFields.Parse(Encoding.ASCII.GetBytes(string.Join("&", Enumerable.Repeat("a=1", FormFields.MaxFields + 1)))));
    }
}
