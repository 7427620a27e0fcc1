namespace TwinRooms.Server.Codes;

/// <summary>Delivers a text message to a phone number.</summary>
public interface ISmsSender
{
    Task SendAsync(string phone, string code, string text, CancellationToken ct);
}
