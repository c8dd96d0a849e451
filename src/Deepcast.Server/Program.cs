using Deepcast.Server;
using Microsoft.Extensions.Options;

try
{
    var app = await GameServer.BuildAsync(GameServer.CreateStandaloneBuilder(args));
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is InvalidGameSettingsException or OptionsValidationException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
