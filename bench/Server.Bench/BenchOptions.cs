namespace TwinRooms.Bench;

/// <summary>Command line of the load benchmark.</summary>
public sealed record BenchOptions(int Seconds, int Connections, int Players)
{
    public static BenchOptions? Parse(string[] args)
    {
        var options = new BenchOptions(10, 64, 500);
        for (var i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out var value) || value < 1)
                return null;
            options = args[i++] switch
            {
                "--seconds" => options with { Seconds = value },
                "--connections" => options with { Connections = value },
                "--players" => options with { Players = value },
                _ => null,
            };
            if (options is null)
                return null;
        }
        return options;
    }
}
