using RealmReels.Server;
using RealmReels.Server.Push;

// ./run.sh server, or: dotnet run --project src/Server -- --urls http://127.0.0.1:5080
// The operator's command: dotnet run --project src/Server -- push --help
if (args.Length > 0 && args[0] == PushCommand.Name)
{
    return await PushCommand.RunAsync(args[1..], Console.Out, Console.Error);
}
var app = await ServerApp.CreateAsync(args);
await app.RunAsync();
return 0;
