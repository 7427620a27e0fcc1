using System.Text.Json;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Progress;

/// <summary>The rank list answer every player gets, built at most once a second; a challenge save of this process
/// drops it at once, and other processes' saves show within the second.</summary>
public sealed class RankListCache(ProgressRepository progress, TimeProvider clock, Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(1);

    private volatile Built? current;

    private sealed record Built(byte[] Json, DateTimeOffset At);

    /// <returns>The whole answer as UTF-8 JSON.</returns>
    public async Task<byte[]> GetAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        if (current is { } built && now - built.At < Lifetime && now >= built.At)
            return built.Json;
        var rows = await progress.RankListAsync(ct);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Answer { Status = AnswerStatus.Ok, Data = rows }, json.Value.SerializerOptions);
        current = new Built(bytes, now);
        return bytes;
    }

    public void Invalidate() => current = null;
}
