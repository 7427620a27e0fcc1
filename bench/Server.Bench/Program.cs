using TwinRooms.Bench;

// The host process serves (the game server and the bare endpoint); the load comes from a second process of this
// program, so the client's threads, allocations and garbage collections are not the server's.
if (args is [LoadClient.Mode, var plan])
{
    await LoadClient.RunAsync(LoadPlan.Load(plan));
    return 0;
}
var options = BenchOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("Usage: Server.Bench [--seconds N] [--connections N] [--players N] [--database sqlite|postgres|both] [--case TEXT]");
    return 2;
}
var postgres = Environment.GetEnvironmentVariable("TWINROOMS_BENCH_PG") is { Length: > 0 } bench ? bench
    : Environment.GetEnvironmentVariable("TWINROOMS_TEST_PG") is { Length: > 0 } test ? test : null;
return await BenchHost.RunAsync(options, postgres);
