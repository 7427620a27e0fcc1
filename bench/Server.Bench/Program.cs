using TwinRooms.Bench;

var options = BenchOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("Usage: Server.Bench [--seconds N] [--connections N] [--players N] [--database sqlite|postgres|both]");
    return 2;
}
var postgres = Environment.GetEnvironmentVariable("TWINROOMS_BENCH_PG") is { Length: > 0 } bench ? bench
    : Environment.GetEnvironmentVariable("TWINROOMS_TEST_PG") is { Length: > 0 } test ? test : null;
await ServerLoad.RunAsync(options, postgres);
return 0;
