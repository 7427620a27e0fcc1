using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Hosting;

/// <summary>"/health": answers while the server runs, without touching the database.</summary>
public static class HealthEndpoints
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/health", () => Answers.Ok("ok"));
}
