using RealmReels.Server;

// ./run.sh server, or: dotnet run --project src/Server -- --urls http://127.0.0.1:5080
var app = await ServerApp.CreateAsync(args);
await app.RunAsync();
