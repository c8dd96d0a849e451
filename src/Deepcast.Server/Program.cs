/*
 * Builds and runs the server, turning invalid settings or an unavailable database into a message
 * on standard error and an exit code.
 */
using Deepcast.Server.Hosting;
using Deepcast.Server.Settings;
using Microsoft.Extensions.Options;

// An exception of another type passes both handlers and ends the process as unhandled.
try
{
    var app = await GameServer.BuildAsync(GameServer.CreateStandaloneBuilder(args));
    await app.RunAsync();
    return ExitCodes.Stopped;
}
catch (Exception e) when (e is InvalidGameSettingsException or OptionsValidationException)
{
    Console.Error.WriteLine(e.Message);
    return ExitCodes.BadSettings;
}
catch (DatabaseUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    return ExitCodes.DatabaseUnavailable;
}
