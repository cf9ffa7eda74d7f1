/*
 * Starts the server and turns start-up failures into exit codes: 2 for a bad setting, 1 for a
 * database that does not answer.
 */
using Pinegrove.SaveServer;

WebApplication app;
try
{
    app = await SaveServerApp.CreateAsync(args);
}
catch (SettingException bad)
{
    Console.Error.WriteLine("Pinegrove.SaveServer: " + bad.Message);
    return 2;
}
catch (Exception e) when (DatabaseErrors.IsUnavailable(e))
{
    Console.Error.WriteLine("Pinegrove.SaveServer: the database does not answer: " + DatabaseErrors.OneLine(e));
    return 1;
}

await using (app)
{
    await app.RunAsync();
}
return 0;
