using TwinRooms.Bench;

var options = BenchOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("Usage: Server.Bench [--seconds N] [--connections N] [--players N]");
    return 2;
}
await ServerLoad.RunAsync(options);
return 0;
