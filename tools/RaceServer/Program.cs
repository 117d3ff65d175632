using RaceServer;

// A socket's completion runs on the thread that polled it: the receives only cut frames and queue them for the loop,
// and a hop to a pool thread for each cost more than that work. One polling thread is plenty for that (the runtime
// would make one a core, each with its stack). Both are read once, when the first socket is made.
Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT", "1");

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
