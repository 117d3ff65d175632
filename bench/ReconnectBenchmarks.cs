using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Client.App;
using Client.Match;
using RaceServer;

namespace Bench;

/// <summary>
/// What a player waits through after a dropped connection: the app itself on a headless host at the window's pace
/// (60 frames a second of the wall clock), in an online match against the race server in this process (one player,
/// with the computer player it drives; the turns over the race's TCP connection, so none come while it is down).
/// Each call cuts the race connection as a network failure does and runs frames until the first turn after the cut
/// is applied: the drop seen, the scripts' reconnect (connect, handshake), the missed turns asked for, sent, taken in
/// and played. Mostly frames: the measure is how many of them the path needs.
/// </summary>
[MemoryDiagnoser]
[SuiteCounts(warmups: 2, iterations: 10, invocations: 8)]
public class ReconnectBenchmarks : IDisposable
{
    private static readonly TimeSpan LIMIT = TimeSpan.FromSeconds(20);

    private string mFolder = "";
    private ServerLog? mLog;
    private Server? mServer;
    private HeadlessHost? mHost;

    [GlobalSetup]
    public void Setup()
    {
        mFolder = Path.Combine(Path.GetTempPath(), "bench-reconnect-" + Guid.NewGuid().ToString("N"));
        string install = Path.Combine(mFolder, "install");
        Duel.OnlineRun.PrepareInstall(install);
        if (!ServerSettings.TryParse(["--port", "0", "--players", "1", "--match-seconds", "3600", "--idle-seconds", "600",
                "--key-file", Path.Combine(mFolder, "key.pem")], out ServerSettings settings, out string error))
            throw new InvalidOperationException(error);
        mLog = new ServerLog(null, verbose: false);
        mServer = new Server(settings, mLog);
        mServer.Start();
        mHost = new HeadlessHost(realtime: true, Path.Combine(mFolder, "data"));
        Duel.OnlineClient.Begin(mHost, install, "127.0.0.1:" + mServer.Port, "bench", turnsOverTcp: true, () => { });
        // Into play, past the count-down.
        if (!mHost.RunUntil(() => MatchManager.HasInstance && MatchManager.Instance.IsGaming
                && MatchManager.Instance.TurnMgr?.CurExecTurnID > 200, TimeSpan.FromSeconds(120)))
            throw new InvalidOperationException("the online match did not reach play");
    }

    [Benchmark]
    public int CutToFirstAppliedTurn()
    {
        MatchManager manager = MatchManager.Instance;
        TurnManager turns = manager.TurnMgr!;
        int last = turns.LastRecvTurnID;
        manager.CommonConnection!.Disconnect();
        var watch = Stopwatch.StartNew();
        while (turns.CurExecTurnID <= last)
        {
            if (watch.Elapsed > LIMIT)
                throw new InvalidOperationException("no turn was applied within " + LIMIT.TotalSeconds + " s of the cut");
            mHost!.Frame();
        }
        return turns.CurExecTurnID;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        mHost?.Dispose();
        mServer?.Dispose();
        mLog?.Dispose();
        try
        {
            Directory.Delete(mFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
