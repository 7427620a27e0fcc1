/*
 * Checks the bytes that WebForm makes of its fields: a space becomes +, reserved and non-ASCII
 * characters become percent escapes of their UTF-8 bytes, and fields keep the order in which they
 * were added.
 */
using System.Text;
using TwinRooms.Engine.Net;

namespace TwinRooms.Engine.Tests.Net;

public sealed class WebFormTests
{
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "account", "13800138000", "validtype", "1" }, "account=13800138000&validtype=1")]
    [InlineData(new[] { "dic", "" }, "dic=")]
    [InlineData(new[] { "data", "恭喜您 3/5 a&b=c+d~*" }, "data=%E6%81%AD%E5%96%9C%E6%82%A8+3%2F5+a%26b%3Dc%2Bd~%2A")]
    [InlineData(new[] { "名 字", "通关次数：0", "b", "2", "a", "1" }, "%E5%90%8D+%E5%AD%97=%E9%80%9A%E5%85%B3%E6%AC%A1%E6%95%B0%EF%BC%9A0&b=2&a=1")]
    public void FieldsAreEncodedInOrderAsUtf8FormText(string[] namesAndValues, string expected)
    {
        var form = new WebForm();
        // Names and values alternate in one flat array, so its length must be even.
        for (var i = 0; i < namesAndValues.Length; i += 2)
            form.AddField(namesAndValues[i], namesAndValues[i + 1]);

        Assert.Equal(Encoding.ASCII.GetBytes(expected), form.Encode());
    }
}
