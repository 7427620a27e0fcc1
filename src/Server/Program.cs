using TwinRooms.Server;

// Defaults come from server.appsettings.json; environment variables and arguments (e.g. --urls) override them.
var app = await GameServerHost.BuildAsync(new GameServerOptions(), args);
await app.RunAsync();
