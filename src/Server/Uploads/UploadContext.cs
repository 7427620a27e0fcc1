/*
 * Gathers the services a signed save works with and gives its refusals one exit, where the log
 * gets the reason and the caller gets back the prepared answer.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using TwinRooms.Server.Settings;
using TwinRooms.Server.Storage;
using TwinRooms.Server.Tokens;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Uploads;

/// <summary>What a signed save needs, gathered so the endpoints stay short.</summary>
public sealed class UploadContext(
    Database database, UploadSignature signature, NonceTokens nonces, ServerSettings settings, TimeProvider clock, ILogger<UploadContext> logger)
{
    public NonceTokens Nonces => nonces;
    public Database Database => database;
    public UploadSignature Signature => signature;
    public ServerSettings Settings => settings;
    public TimeProvider Clock => clock;
    public ILogger Logger => logger;

    /// <summary>
    /// Returns the given answer unchanged, so a caller logs and leaves in one statement; the reason
    /// does not alter the answer.
    /// </summary>
    public AnswerResult Refuse(Player player, string path, string reason, AnswerResult answer)
    {
        logger.LogInformation("Upload of player {UserId} to {Path} refused: {Reason}", player.UserId, path, reason);
        return answer;
    }
}
