using System.Text;

namespace TwinRooms.Game.Tests.Services;

/// <summary>A request as the transport handed it over: headers in order (content headers last) and body bytes.</summary>
public sealed record SeenRequest(string Method, string Url, IReadOnlyList<string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}
