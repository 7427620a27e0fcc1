using TwinRooms.Server;

// Defaults come from server.appsettings.json; environment variables and arguments (e.g. --urls) override them.
try
{
    var app = await GameServerHost.BuildAsync(new GameServerOptions(), args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or Microsoft.Extensions.Options.OptionsValidationException
                              or TwinRooms.Server.Storage.DamagedDatabaseException or System.Data.Common.DbException or IOException)
{
    // One line an operator can act on, not a stack trace.
    Console.Error.WriteLine($"Game server not started: {e.Message}");
    return 1;
}
