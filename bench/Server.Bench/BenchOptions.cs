/*
 * Reads the command line as name and value pairs laid over a set of defaults. An unknown name, a
 * missing value or an unusable number makes Parse return null instead of throwing. Pairs apply in
 * order, so the last of a repeated option wins.
 */
namespace TwinRooms.Bench;

/// <summary>Command line of the load benchmark; "--case" runs only the cases whose name contains its text (to profile one).</summary>
public sealed record BenchOptions(int Seconds, int Connections, int Players, bool Sqlite, bool Postgres, string? Only = null)
{
    public static BenchOptions? Parse(string[] args)
    {
        var options = new BenchOptions(5, 64, 50_000, Sqlite: true, Postgres: true);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length)
                return null;
            var text = args[i + 1];
            // Null unless the text is a whole number of at least 1. The { } patterns below match
            // only non-null, so "--seconds 0" falls through to the null arm, while --database and
            // --case ignore the number.
            var number = int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value) && value >= 1 ? value : (int?)null;
            options = (args[i], number, text) switch
            {
                ("--seconds", { } n, _) => options with { Seconds = n },
                ("--connections", { } n, _) => options with { Connections = n },
                ("--players", { } n, _) => options with { Players = n },
                ("--database", _, "sqlite") => options with { Sqlite = true, Postgres = false },
                ("--database", _, "postgres") => options with { Sqlite = false, Postgres = true },
                ("--database", _, "both") => options with { Sqlite = true, Postgres = true },
                ("--case", _, _) => options with { Only = text },
                _ => null,
            };
            if (options is null)
                return null;
        }
        return options;
    }
}
