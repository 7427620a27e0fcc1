using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TwinRooms.Server.Logging;

namespace TwinRooms.Server.Codes;

/// <summary>Development sender: each message becomes one file in the outbox folder instead of a real SMS.</summary>
public sealed class OutboxSmsSender(OutboxFolder outbox, TimeProvider clock, ILogger<OutboxSmsSender> logger) : ISmsSender
{
    public async Task SendAsync(string phone, string code, string text, CancellationToken ct)
    {
        Directory.CreateDirectory(outbox.Path);
        var now = clock.GetUtcNow();
        var name = string.Create(CultureInfo.InvariantCulture,
            $"sms-{now:yyyyMMdd'T'HHmmssfff'Z'}-{phone[^4..]}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3))}.txt");
        var content = $"To: {phone}\nCode: {code}\nSent: {now.ToUnixTimeSeconds()}\nText: {text}\n";

        // Written aside and renamed, so a reader never sees half a message.
        var final = Path.Combine(outbox.Path, name);
        var temporary = final + ".tmp";
        await File.WriteAllTextAsync(temporary, content, new UTF8Encoding(false), ct);
        File.Move(temporary, final);
        logger.LogInformation("Code message for {Phone} written to the outbox", Mask.Phone(phone));
    }
}
