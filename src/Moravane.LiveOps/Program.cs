// dotnet run --project src/Moravane.LiveOps [--urls http://127.0.0.1:5080] [--db liveops.db] [--postgres "Host=…"]
//   [--operatorKey KEY] [--sample false]; each also as MORAVANE_LIVEOPS_<NAME>.
using Moravane.LiveOps;

var config = new ConfigurationBuilder()
    .AddEnvironmentVariables("MORAVANE_LIVEOPS_")
    .AddCommandLine(args)
    .Build();
var options = LiveOpsOptions.FromConfiguration(config);
var app = LiveOpsServer.Build(options);
await app.StartAsync();
var at = LiveOpsServer.BaseAddress(app);
Console.WriteLine($"Moravane live operations on {at} ({(options.Postgres != null ? "PostgreSQL" : "SQLite " + Path.GetFullPath(options.Database))})");
Console.WriteLine($"  operator's page: {at}/operator");
Console.WriteLine($"  point the game at it: MORAVANE_REMOTECONFIGURL={at}/config MORAVANE_TIMESOURCEURL={at}/ MORAVANE_ANALYTICSURL={at}/events");
await app.WaitForShutdownAsync();
