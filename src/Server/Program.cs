/*
 * Runs the admin command named by the first argument, otherwise the web server.
 */
using Pimbarello.Server;
using Pimbarello.Server.Admin;

if (args.Length > 0 && AdminCommands.Names.Contains(args[0]))
    return await AdminCommands.RunAsync(args, Console.In, Console.Out, Console.Error);

var app = ServerApp.Build(args);
await app.RunAsync();
return 0;
