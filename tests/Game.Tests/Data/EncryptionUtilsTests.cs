/*
 * Compares the cipher's hex output with known results and checks which key texts and inputs are
 * refused. The key pair is static state in EncryptionUtils, set by the constructor before each
 * test case.
 */
namespace TwinRooms.Game.Tests.Data;

public class EncryptionUtilsTests
{
    // Build-setting values; the expected hex was produced with `openssl enc -aes-256-cbc` under the same pair.
    private const string KeyBase64 = "q3Jm0nVw8kq7b1Yt2LxR5sP9cZ4eH6uA0dF3gK8jN1M=";
    private const string IvBase64 = "T1wR0oMsK3yP9vQ2aZ7xEw==";

    public EncryptionUtilsTests() => EncryptionUtils.UseKey(KeyBase64, IvBase64);

    /// <summary>
    /// The lengths probe the padding: 15 bytes fit one 16-byte block and give 32 hex digits, while
    /// 16 bytes need a further block of padding and give 64. The Chinese text shows that characters
    /// outside ASCII are covered.
    /// </summary>
    [Theory]
    [InlineData("", "ff37083a4817f46b77bd56c51908bb29")]
    [InlineData("123456789012345", "3b3269089498de291d78142ec93bce48")]
    [InlineData("1234567890123456", "20383ca2c77a514d645b77d7a49514024526e4e13f51610a88e2cb75e919e577")]
    [InlineData("{\"seriesName\":\"A\",\"schedule\":\"A3\"}",
        "e37f3b9723876356e5267fd41009e7eabd89025ad157cd87bf41f491495350a630eb0bec37b2b0bd2471d85307c1619a")]
    [InlineData("关卡K1", "b26fa5d9c79166e53db6fd974923beb8")]
    public void AESToHex_matches_an_independent_cipher(string text, string expectedHex)
    {
        Assert.Equal(expectedHex, EncryptionUtils.AESToHex(text));
    }

    /// <summary>
    /// The rows are a character after the padding, text that is not base64, a key of the wrong
    /// length, and the pair in swapped order.
    /// </summary>
    [Theory]
    [InlineData(KeyBase64 + "x", IvBase64)]
    [InlineData("not base64!", IvBase64)]
    [InlineData("q3Jm0nVw8kq7b1Yt2LxR5sP9cZ4eH6uA", IvBase64)] // 24 bytes: an AES-192 key
    [InlineData(IvBase64, KeyBase64)]
    public void UseKey_rejects_texts_that_are_not_a_256_bit_key_and_128_bit_iv(string key, string iv)
    {
        Assert.Throws<ArgumentException>(() => EncryptionUtils.UseKey(key, iv));
    }

    [Fact]
    public void AESToHex_of_null_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => EncryptionUtils.AESToHex(null!));
    }
}
