/*
 * Builds the server from the command-line arguments and runs it until shutdown.
 */
using Pinegrove.SaveServer;

await using WebApplication app = await SaveServerApp.CreateAsync(args);
await app.RunAsync();
