using System.Text.Json;

namespace TwinRooms.Bench;

/// <summary>What the host process hands the load process: where both servers listen and who may log in.</summary>
public sealed record LoadPlan(string Kind, string BareUrl, string ServerUrl, List<string> Tokens, int Seconds, int Connections, string? Only, int HostProcessId)
{
    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this));

    public static LoadPlan Load(string path) =>
        JsonSerializer.Deserialize<LoadPlan>(File.ReadAllText(path)) ?? throw new InvalidDataException("Empty load plan " + path);
}
