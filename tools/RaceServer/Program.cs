using RaceServer;

// The game and race server for tests and play against the client: see docs/race-server.md.
if (!ServerSettings.TryParse(args, out ServerSettings settings, out string error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerSettings.USAGE);
    return 2;
}

using var log = new ServerLog(settings.LogFile, settings.Verbose);
try
{
    using System.Security.Cryptography.RSA key = ServerKey.LoadOrCreate(settings.KeyPath, out bool created);
    log.Info((created ? "made the server key " : "server key ") + settings.KeyPath + " (" + ServerKey.Fingerprint(key) + ")");
}
catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

using var server = new Server(settings, log);
try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine("cannot listen on " + settings.Host + ":" + settings.Port + ": " + e.Message);
    return 1;
}
Console.WriteLine("listening " + settings.Host + ":" + server.Port);
Console.Out.Flush();
log.Info("race server on " + settings.Host + ":" + server.Port + " (tcp and udp), clients told " + server.AdvertisedHost + ":"
    + server.AdvertisedPort + "; " + settings.PlayersPerMatch + " players a match, " + settings.MatchSeconds + " s, up to "
    + settings.MaxMatches + " at once" + (settings.SettingsFile != null ? "; settings " + settings.SettingsFile : ""));
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    server.Stop();
};
#pragma warning disable RS0030 // the process lives until the server stops (Ctrl+C or the settings' match count)
server.Finished.Wait();
#pragma warning restore RS0030
return 0;
