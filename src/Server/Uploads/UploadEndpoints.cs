/*
 * Hands out nonces and stores the game results that are later sent in with one. A client posts the
 * save path to "/nonce", then posts data, nonce and sign to that path with a timestamp header.
 * Both save routes run through SaveAsync and differ in the judge they pass, which turns the data
 * into a Rejected answer or the Accepted steps for storing it. SaveAsync checks fields, timestamp,
 * sign, data and nonce in that order, and spends the nonce in the same transaction or statement
 * that writes the result.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.HttpResults;
using TwinRooms.Server.Progress;
using TwinRooms.Server.Settings;
using TwinRooms.Server.Storage;
using TwinRooms.Server.Tokens;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Uploads;

/// <summary>"/valid/nonce" and the two signed save endpoints.</summary>
public static class UploadEndpoints
{
    /// <summary>
    /// Counted in UTF-16 characters of the decoded field, not in bytes: 2048 pass, 2049 are
    /// refused.
    /// </summary>
    public const int MaxDataLength = 2048;

    public static void MapNonce(RouteGroupBuilder valid) => valid.MapPost("/nonce", IssueNonceAsync);

    public static void MapSaves(RouteGroupBuilder data)
    {
        // The arms run in order, so the catalogue is only asked about data that parsed.
        data.MapPost("/leisure/saveschedule", (HttpContext http, UploadContext upload, LeisureLevelCatalog levels) =>
            SaveAsync(http, upload, SavePaths.Leisure, text => LeisureResult.TryParse(text) switch
            {
                null => Rejection("数据格式错误", AnswerStatus.BadRequest),
                { } result when !levels.Exists(result) => Rejection("关卡不存在", AnswerStatus.Refused),
                { } result => new Accepted((c, t, user, now, ct) => ProgressRepository.SaveLeisureAsync(c, t, user, result, now, ct),
                    ProgressRepository.SpendAndSaveLeisureSql, command => ProgressRepository.BindLeisure(command, result)),
            }));
        // Unlike the leisure route this passes ranks.Invalidate, which must wait for the commit:
        // run earlier, a reader could fill the cache again from the old rows.
        data.MapPost("/challenge/challengebeat", (HttpContext http, UploadContext upload, ChallengeLevelCatalog levels, RankListCache ranks) =>
            SaveAsync(http, upload, SavePaths.Challenge, text => ChallengeResult.TryParse(text) switch
            {
                null => Rejection("数据格式错误", AnswerStatus.BadRequest),
                { } result when !levels.IsLevelScore(result.Level, result.Score) => Rejection("关卡或分数不符", AnswerStatus.Refused),
                { } result => new Accepted((c, t, user, now, ct) => ProgressRepository.SaveChallengeAsync(c, t, user, result, now, ct),
                    ProgressRepository.SpendAndSaveChallengeSql, command => ProgressRepository.BindChallenge(command, result), ranks.Invalidate),
            }));
    }

    private static async Task<AnswerResult> IssueNonceAsync(
        HttpContext http, NonceTokens nonces, ServerSettings settings, TimeProvider clock, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(http.Request, ct);
        var allow = form?.Single("allow");
        // IsAllowed is false for null, so an unreadable form and an absent or repeated "allow" end
        // here too, and allow is not null below.
        if (!SavePaths.IsAllowed(allow))
            return Answers.BadRequest("不支持的保存路径");
        // In milliseconds, the unit SaveAsync compares in; a lifetime of 60 seconds gives now +
        // 60000.
        var expiresAt = clock.GetUtcNow().AddSeconds(settings.Uploads.NonceLifetimeSeconds).ToUnixTimeMilliseconds();
        // The nonce is issued for this player and path, the same pair SaveAsync hands to TryRead.
        return Answers.Ok(nonce: nonces.Issue(Player.Of(http).UserId, allow!, expiresAt));
    }

    /// <summary>What to store for an upload whose checks have passed; runs in the transaction that spends the nonce.</summary>
    public delegate Task StoreResult(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction,
        long userId, long now, CancellationToken ct);

    /// <summary>
    /// A judge returns one of the two records below; a further kind needs its own case in
    /// SaveAsync, or it reaches the throwing default.
    /// </summary>
    private abstract record Verdict;

    /// <param name="Store">Writes the result inside the transaction that spends the nonce.</param>
    /// <param name="SpendAndStoreSql">The same on PostgreSQL as one statement with the spending of the nonce.</param>
    /// <param name="Bind">Adds the result's values to that statement.</param>
    /// <param name="Stored">Runs once the result is committed.</param>
    private sealed record Accepted(StoreResult Store, string SpendAndStoreSql, Action<System.Data.Common.DbCommand> Bind, Action? Stored = null) : Verdict;

    private sealed record Rejected(AnswerResult Answer, string Reason) : Verdict;

    /// <summary>
    /// The message serves as both answer text and log reason. HTTP 400 goes out whatever the
    /// status, so an unknown level answers "4" with 400, where Answers.Refused would send 403.
    /// </summary>
    private static Rejected Rejection(string message, string status) =>
        new(Answers.With(status, message, StatusCodes.Status400BadRequest), message);

    // One statement commits on its own: no transaction to open and commit, one round trip instead of three.
    private static async Task<bool> SpendAndStoreAsync(Database database, Accepted accepted, string nonce, long userId,
        long nonceExpires, long now, CancellationToken ct)
    {
        await using var connection = await database.OpenForOneWriteAsync(ct);
        // False means the nonce was not spent, which SaveAsync reports as already used.
        return await NonceRepository.TrySpendAndStoreAsync(connection, accepted.SpendAndStoreSql, accepted.Bind, nonce, userId, nonceExpires, now, ct);
    }

    /// <summary>
    /// The path comes from the route's constant, not from the request, so a nonce issued for one
    /// save path is not accepted on the other.
    /// </summary>
    private static async Task<AnswerResult> SaveAsync(HttpContext http, UploadContext upload, string path, Func<string, Verdict> judge)
    {
        var ct = http.RequestAborted;
        var player = Player.Of(http);
        var form = await FormFields.ReadAsync(http.Request, ct);
        var data = form?.Single("data");
        var nonce = form?.Single("nonce");
        var sign = form?.Single("sign");
        // Single also gives null for a repeated field, so "data=a&data=b" counts as missing.
        if (data is null || nonce is null || sign is null)
            return upload.Refuse(player, path, "missing field", Answers.BadRequest("缺少 data、nonce 或 sign"));
        // Bounds the work before anything is encrypted or hashed; 32 is the length of an MD5 in
        // hex.
        if (data.Length > MaxDataLength || nonce.Length > 64 || sign.Length != 32)
            return upload.Refuse(player, path, "field too long", Answers.BadRequest("数据过长或签名格式错误"));

        // Kept as the text received because the sign covers that text: "007" parses as 7 but is
        // hashed as "007". A missing header becomes "" and fails the parse.
        var timestamp = http.Request.Headers["timestamp"].ToString();
        var now = upload.Clock.GetUtcNow();
        // NumberStyles.None takes digits only, so seconds is never negative and the subtraction
        // cannot overflow. With a window of 300, a clock 300 seconds off in either direction
        // passes and 301 is refused.
        if (!long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            || Math.Abs(now.ToUnixTimeSeconds() - seconds) > upload.Settings.Uploads.TimestampWindowSeconds)
            return upload.Refuse(player, path, "timestamp outside the window", Answers.Refused("时间戳无效，请校准时间"));
        if (!upload.Signature.Matches(data, timestamp, nonce, sign))
            return upload.Refuse(player, path, "sign does not match", Answers.Refused("签名无效"));

        // Judged before the nonce is touched, so a rejected result does not spend it.
        switch (judge(data))
        {
            case Rejected rejected:
                return upload.Refuse(player, path, rejected.Reason, rejected.Answer);
            case Accepted accepted:
                var nowMs = now.ToUnixTimeMilliseconds();
                // Reading does not spend: two uploads with one nonce may both get past this line,
                // and the spending below decides between them.
                if (upload.Nonces.TryRead(nonce, player.UserId, path, nowMs) is not { } nonceExpires)
                    return upload.Refuse(player, path, "nonce unknown, expired or not this player's and path's", Answers.Refused("nonce 无效或已使用"));
                // The answer is sent only after the commit, so an acknowledged save survives a crash of the process.
                var stored = upload.Database.Dialect == SqlDialect.Postgres
                    ? await SpendAndStoreAsync(upload.Database, accepted, nonce, player.UserId, nonceExpires, nowMs, ct)
                    : await upload.Database.WriteAsync(async (connection, transaction) =>
                    {
                        if (!await NonceRepository.TrySpendAsync(connection, transaction, nonce, nonceExpires, ct))
                            return false;
                        // Shares the connection and transaction of the spending above, so both are
                        // committed together.
                        await accepted.Store(connection, transaction, player.UserId, nowMs, ct);
                        return true;
                    }, ct);
                if (!stored)
                    return upload.Refuse(player, path, "nonce already used", Answers.Refused("nonce 无效或已使用"));
                accepted.Stored?.Invoke();
                upload.Logger.LogDebug("Player {UserId} saved a result to {Path}", player.UserId, path);
                return Answers.Ok("保存成功");
            default:
                throw new InvalidOperationException("Unknown verdict.");
        }
    }
}
