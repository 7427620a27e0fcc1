/*
 * Logs a player in by phone in two steps: one call issues and texts a six-digit code, the other
 * trades it for a session token. Both read the same form first and work on the normalized number,
 * so limits, stored codes and accounts share one key. Issuing passes the address limit, the daily
 * limit and the resend gap before a message goes out. Only the hash of a code reaches the
 * database; the plain code goes to the sender alone.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using TwinRooms.Server.Accounts;
using TwinRooms.Server.Logging;
using TwinRooms.Server.Settings;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Codes;

/// <summary>"/api/getcode" and "/api/loginbycode": logging in with a phone number and a texted code.</summary>
public static class CodeLoginEndpoints
{
    private const string WrongCodeMessage = "验证码错误或已失效";

    // The game's button comes back half a second before its 60 s count ends, and a prompt tap must not be refused.
    private const long CountdownSlackMs = 1000;
    /// <summary>
    /// CodeLimits cuts time into fixed windows by now - now % DayMs, so a day here starts at 00:00
    /// UTC, which is 08:00 in China, and is not a sliding 24 hours.
    /// </summary>
    private const long DayMs = 24 * 60 * 60 * 1000L;

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/getcode", GetCodeAsync);
        api.MapPost("/loginbycode", LoginByCodeAsync);
    }

    /// <summary>The form of both phone-code calls: a "phone" validation type and a well-formed number in "account".</summary>
    private static async Task<(FormFields? Form, string? Phone, AnswerResult? Refusal)> ReadPhoneFormAsync(HttpRequest request, CancellationToken ct)
    {
        // The tuple carries either a refusal or a phone, not both: callers test Refusal first and
        // may then take Phone as non-null.
        var form = await FormFields.ReadAsync(request, ct);
        if (form is null)
            return (null, null, Answers.BadRequest("请求格式错误"));
        if (form.Single("validtype") != "phone")
            return (form, null, Answers.BadRequest("不支持的验证方式"));
        // "+8613800008117", "008613800008117" and "13800008117" are one number and one account.
        var phone = PhoneNumber.Normalize(form.Single("account"));
        if (phone is null)
            return (form, null, Answers.BadRequest("手机号格式不正确"));
        return (form, phone, null);
    }

    private static async Task<AnswerResult> GetCodeAsync(
        HttpRequest request, ServerSettings settings, LoginCodeRepository codes, CodeLimits limits, CodeHasher hasher, ISmsSender sms,
        TimeProvider clock, ILoggerFactory loggers, CancellationToken ct)
    {
        var (form, phone, refusal) = await ReadPhoneFormAsync(request, ct);
        if (refusal is not null)
            return refusal;

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var logger = loggers.CreateLogger(typeof(CodeLoginEndpoints));
        var address = request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // The hit is counted even if a later check refuses the request. With a limit of 10, hits 1
        // to 10 in the window pass and the 11th is refused. Requests without a remote address
        // share the "unknown" counter.
        if (!await limits.TryTakeAsync("code-address:" + address, settings.Codes.PerAddressWindowSeconds * 1000L, settings.Codes.PerAddressLimit, now, ct))
        {
            logger.LogInformation("Code for {Phone} refused: address over {Limit} codes in {Seconds} s", Mask.Phone(phone),
                settings.Codes.PerAddressLimit, settings.Codes.PerAddressWindowSeconds);
            return Answers.Refused("请求过于频繁，请稍后再试", StatusCodes.Status429TooManyRequests);
        }
        // Only codes actually sent count for the day; the minute between two codes keeps this read and the count below apart.
        var today = "code-number:" + phone;
        if (await limits.CountAsync(today, DayMs, now, ct) >= settings.Codes.PerNumberPerDay)
        {
            logger.LogInformation("Code for {Phone} refused: over {Limit} codes today", Mask.Phone(phone), settings.Codes.PerNumberPerDay);
            return Answers.Refused("今日验证码次数已用完，请明天再试", StatusCodes.Status429TooManyRequests);
        }

        var code = CodeHasher.NewCode();
        var hash = hasher.Hash(phone!, code);
        var lifetimeMs = settings.Codes.LifetimeSeconds * 1000L;
        // With ResendSeconds at 60, the last argument is now - 59,000: a code sent 59 s ago may be
        // replaced, one sent 58 s ago may not. A successful issue overwrites the number's earlier
        // code and sets its wrong tries back to zero.
        if (!await codes.TryIssueAsync(phone!, hash, now, now + lifetimeMs, now - (settings.Codes.ResendSeconds * 1000L - CountdownSlackMs), ct))
        {
            logger.LogInformation("Code for {Phone} refused: asked again within {Seconds} s", Mask.Phone(phone), settings.Codes.ResendSeconds);
            return Answers.Refused("请求过于频繁，请稍后再试", StatusCodes.Status429TooManyRequests);
        }
        // int.MaxValue makes this a pure count, since the limit itself was judged by CountAsync
        // above. It uses the same now, so read and count fall in the same window.
        await limits.TryTakeAsync(today, DayMs, int.MaxValue, now, ct);

        // Whole minutes, rounded down: 300 s reads as 5, 90 s as 1.
        var minutes = settings.Codes.LifetimeSeconds / 60;
        try
        {
            await sms.SendAsync(phone!, code, $"您的验证码是{code}，{minutes}分钟内有效。", ct);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException)
        {
            // Runs without the request's token, so a caller who has hung up does not stop the
            // removal. Matching on the hash leaves a newer code for the same number alone.
            await codes.WithdrawAsync(phone!, hash, CancellationToken.None);
            logger.LogError("Code message for {Phone} could not be sent: {Error}", Mask.Phone(phone), e.GetType().Name);
            return Answers.With(AnswerStatus.ServerError, "验证码发送失败，请稍后再试", StatusCodes.Status503ServiceUnavailable);
        }
        return Answers.Ok("验证码已发送");
    }

    private static async Task<AnswerResult> LoginByCodeAsync(
        HttpRequest request, ServerSettings settings, LoginCodeRepository codes, CodeHasher hasher, UserRepository users,
        SessionIssuer sessions, TimeProvider clock, ILoggerFactory loggers, CancellationToken ct)
    {
        var (form, phone, refusal) = await ReadPhoneFormAsync(request, ct);
        if (refusal is not null || form is null)
            return refusal ?? Answers.BadRequest("请求格式错误");
        var code = form.Single("code") ?? "";
        var device = DeviceId.From(form.Single("dic"));

        var logger = loggers.CreateLogger(typeof(CodeLoginEndpoints));
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // A malformed code stops here and costs no try, because the || skips the database. A
        // well-formed one is judged and counted by TrySpendAsync in one statement, and every kind
        // of failure gets the same answer.
        if (code.Length != 6 || !code.All(char.IsAsciiDigit)
            || !await codes.TrySpendAsync(phone!, hasher.Hash(phone!, code), now, settings.Codes.MaxWrongTries, ct))
        {
            logger.LogInformation("Code login for {Phone} refused: wrong, expired or spent code", Mask.Phone(phone));
            return Answers.With(AnswerStatus.WrongCode, WrongCodeMessage);
        }

        // The masked number becomes the display name of a new player only;
        // FindOrCreateByPhoneAsync leaves an existing name as it is.
        var (userId, created) = await users.FindOrCreateByPhoneAsync(phone!, Mask.Phone(phone), ct);
        var token = await sessions.IssueAsync(userId, device, ct);
        logger.LogInformation("Player {UserId} logged in by code (new: {Created})", userId, created);
        return Answers.Ok("登录成功", token: token);
    }
}
