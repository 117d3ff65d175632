/*
 * Checks that a recorded match survives being written, read and played again, and that bytes which
 * are no recording are refused with a stated reason. RecordingFileTests works on data alone:
 * Sample builds a recording, the file and store classes round-trip it, and BadFiles forges graphs
 * the reader must reject. ReplayTests runs MatchReplayer against HeadlessDriver, whose calls go in
 * order: SetMatchData, Enter, BeginMatch, then turns through its TurnMgr. The recorder listens to
 * the process's log, so tests that record end with Detach. Files go to a TempFolder, and the
 * loaded content is shared through ReplayContent.
 */
using System.Collections;
using Client.Match;
using Client.Match.Debug;
using Duel;
using IM;
using Platform;
using MatchType = IM.MatchType;

namespace Client.Tests.Match;

/// <summary>A folder of its own for each test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Computes a path but creates nothing, so a test can also check that a folder was not made.
    /// The Guid keeps tests that run side by side apart. System.IO.Path is spelled out because
    /// inside this class Path means this property.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rec-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing when a test saved nothing, and Directory.Delete throws on a
        // missing folder.
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}

/// <summary>
/// Tests the byte format and the named files around it, without running a match.
/// </summary>
public sealed class RecordingFileTests : IDisposable
{
    private readonly TempFolder mFolder = new();

    public void Dispose() => mFolder.Dispose();

    /// <summary>
    /// Fills a player with values a careless format would lose: negative numbers, an unsorted list,
    /// maps with keys out of order, and a name that may be null or empty. The index also feeds
    /// PlayerID and the icon address, so index 2 gives PlayerID 9 and players differ from each
    /// other.
    /// </summary>
    private static RecordedPlayer Player(ulong role, uint index, string? name)
    {
        var player = new RecordedPlayer();
        MatchPlayerInfo core = player.CoreInfo;
        core.RoleID = role;
        core.PlayerID = 7 + index;
        core.Index = index;
        core.Height = 190;
        core.Name = name;
        core.WarmUpInfo = null;
        core.SkinOverrides = "a|b";
        core.BallSkinID = -3;
        core.ShootProbAdd = 12;
        core.PunchBallExtarGetScore = -1;
        core.SkillList.AddRange([3, 1, 2]);
        core.AbilityList.Add(2);
        // Keys out of order: a restored map must enumerate as the recorded one did.
        core.Attributes[30] = 5;
        core.Attributes[2] = 900;
        core.Attributes[101] = 1;
        core.TalentAdd[-4] = 8;
        core.GoalShowData.GoalShows.AddRange([0, 4, 5]);
        core.RandomShow.GoalShows.Add(9);
        player.ViewInfo.SkinID = 11;
        player.ViewInfo.HeadIconUrl = "http://icon/" + index;
        player.ViewInfo.CountryId = -2;
        player.ViewInfo.AnnounceMent[5] = "five";
        player.ViewInfo.AnnounceMent[1] = "one";
        player.ViewInfo.DefaultGoalShow.Add("show1");
        return player;
    }

    /// <summary>
    /// Builds a turn from (slot, direction, x, y) tuples, added in the order given. The slot is
    /// also passed as the last ClientInput value, so the tuple (5, Down, 0, 0) must come back as
    /// ClientInput(Down, 0, 0, 5).
    /// </summary>
    private static Turn TurnWith(int id, params (int Slot, DragInputType Dir, short X, short Y)[] inputs)
    {
        var turn = new Turn { TurnID = id };
        foreach (var (slot, dir, x, y) in inputs)
            turn.AddInput(slot, new ClientInput(dir, x, y, (uint)slot));
        return turn;
    }

    /// <summary>
    /// Builds a recording with one player on side A, two on side B and turns numbered from 1
    /// without gaps, as the reader demands. One name is null and another empty, so the two cases
    /// can be told apart after reading.
    /// </summary>
    internal static MatchData Sample(int turns = 3)
    {
        var data = new MatchData
        {
            MatchType = MatchType.Practice,
            SceneID = 4,
            RandomSeed = -123456,
            SideAPlayers = [Player(0x10001, 0, "Home")],
            SideBPlayers = [Player(5UL << 35, 1, null), Player(0x20001, 2, "")],
        };
        for (int id = 1; id <= turns; id++)
        {
            // Turns 2, 5, 8 and so on carry inputs and the others are empty. Slot 5 is added
            // before slot 0, and slot 0 gets two inputs, so both slot lookup and order within a
            // slot are exercised.
            data.Turns.Add(id % 3 == 2
                ? TurnWith(id, (5, DragInputType.Down, 0, 0), (0, DragInputType.Up, -20, 300), (0, DragInputType.Down, 1, 2))
                : TurnWith(id));
        }
        return data;
    }

    [Fact]
    public void ARecordingReadsBackAsWritten()
    {
        MatchData data = Sample(5);
        byte[] bytes = MatchRecordingFile.Write(data);
        // The second argument is the name that an error would report; it does not have to be an
        // existing file.
        MatchData back = MatchRecordingFile.Read(bytes, "sample");

        // Everything the file holds is written again byte for byte.
        Assert.Equal(bytes, MatchRecordingFile.Write(back));
        Assert.Equal((MatchType.Practice, 4, -123456), (back.MatchType, back.SceneID, back.RandomSeed));
        // Comparing the keys as a sequence checks their order too: sorted keys 2, 30, 101 would
        // fail here.
        Assert.Equal(new uint[] { 30, 2, 101 }, back.SideAPlayers[0].CoreInfo.Attributes.Keys);
        Assert.Equal(new uint[] { 5, 1 }, back.SideAPlayers[0].ViewInfo.AnnounceMent.Keys);
        // The null name must come back as null and not as an empty string.
        Assert.Null(back.SideBPlayers[0].CoreInfo.Name);
        Assert.True(back.SideBPlayers[0].CoreInfo.IsNpc);
        Assert.Equal([1, 2, 3, 4, 5], back.Turns.Select(t => t.TurnID));
        // Index 1 holds TurnID 2, the first turn with inputs. Its slot 0 must give Up before Down,
        // the order in which they were added.
        Turn turn = back.Turns[1];
        Assert.Equal([new ClientInput(DragInputType.Up, -20, 300, 0), new ClientInput(DragInputType.Down, 1, 2, 0)], turn.GetInputs(0));
        Assert.Equal([new ClientInput(DragInputType.Down, 0, 0, 5)], turn.GetInputs(5));
        Assert.True(turn.HasInput(5));
        Assert.False(back.Turns[0].HasInput(0));
    }

    [Fact]
    public void EachSaveReplacesTheFileWithTheWholeRecording()
    {
        var store = new MatchRecordingStore(mFolder.Path);
        // The name runs from year to second with each part zero-padded, so names sorted as text
        // are also sorted by time.
        string name = MatchRecordingStore.FileNameAt(new DateTime(2026, 3, 4, 5, 6, 7));
        Assert.Equal("2026.03.04_05.06.07.bytes", name);

        MatchData data = Sample(300);
        string path = store.Save(name, data);
        Assert.Equal(Path.Combine(mFolder.Path, name), path);
        // Skipping 300 of 600 sample turns leaves 301 to 600, which continue the existing
        // numbering without a gap. The second save then has to hold all 600 turns, not just the
        // added ones.
        data.Turns.AddRange(Sample(600).Turns.Skip(300));
        store.Save(name, data);
        Assert.Equal(600, store.Load(name).Turns.Count);

        // A shorter recording written over a longer one leaves nothing of the longer behind.
        store.Save(name, Sample(2));
        Assert.Equal(2, store.Load(name).Turns.Count);
        // Also proves that saving leaves no second file, such as a temporary one, in the folder.
        Assert.Equal([name], Directory.GetFiles(mFolder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Covers empty names, parent steps, both kinds of separator, a rooted path and a drive prefix.
    /// Two dots are refused even inside a name, as in a..b.bytes, and the backslash is refused
    /// whatever the platform's own separator is.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../x.bytes")]
    [InlineData("a..b.bytes")]
    [InlineData("sub/x.bytes")]
    [InlineData("sub\\x.bytes")]
    [InlineData("/etc/passwd")]
    [InlineData("C:x.bytes")]
    public void NamesThatAreNotPlainFileNamesAreRefused(string name)
    {
        var store = new MatchRecordingStore(mFolder.Path);
        Assert.Throws<ArgumentException>(() => store.Save(name, Sample()));
        Assert.Throws<ArgumentException>(() => store.Load(name));
        // The name must be checked before the folder is created, so a refused save leaves nothing
        // on disk.
        Assert.False(Directory.Exists(mFolder.Path));
    }

    /// <summary>
    /// Forges a turn without inputs directly as a graph, bypassing the recording writer so that
    /// invalid IDs and members can be put in. The input columns are null rather than empty arrays.
    /// </summary>
    private static NrbfObject TurnObject(int id, string className = "IM.Turn") => new NrbfObject(className, "Core")
        .Add("TurnID", id).Add("Slots", null).Add("Dirs", null).Add("X", null).Add("Y", null).Add("Players", null);

    /// <summary>
    /// Wraps the given turns in an otherwise acceptable recording with no players, so that a
    /// refusal comes from the turns and not from the root.
    /// </summary>
    private static NrbfObject MatchObject(NrbfArray turns) => new NrbfObject("Client.Match.Debug.MatchData", "Client")
        .Add("MatchType", 0).Add("SceneID", 1)
        .Add("SideAPlayers", NrbfArray.OfClass("Client.Match.Debug.RecordedPlayer", "Client"))
        .Add("SideBPlayers", NrbfArray.OfClass("Client.Match.Debug.RecordedPlayer", "Client"))
        .Add("RandomSeed", 1).Add("Turns", turns);

    /// <summary>
    /// Each row is a file name, its bytes and a piece of text the error message must contain. The
    /// rows go from bytes that are no graph at all, through classes and members that are not
    /// allowed, to well-formed graphs whose values break a rule.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        byte[] good = MatchRecordingFile.Write(Sample(4));
        // The root is an accepted class here and the foreign one sits inside the turn array, so
        // checking the root alone would not catch it.
        byte[] withPayload = NrbfWriter.Write(MatchObject(NrbfArray.OfObjects(
            new NrbfObject("System.IO.FileInfo", null).Add("FullPath", "/etc/passwd"))));
        // An allowed class with one member too many: the members are checked as well as the class
        // name.
        NrbfObject extra = TurnObject(1).Add("Command", "rm");
        // The five columns have one element each, so their lengths agree and the slot number 6 is
        // what gets the file refused.
        NrbfObject badSlot = new NrbfObject("IM.Turn", "Core").Add("TurnID", 1).Add("Slots", new byte[] { 6 })
            .Add("Dirs", new byte[] { 1 }).Add("X", new short[] { 0 }).Add("Y", new short[] { 0 }).Add("Players", new uint[] { 0 });
        return new()
        {
            { "not a graph", [1, 2, 3, 4, 5], "no serialization header" },
            { "cut short", good[..(good.Length / 2)], "malformed" },
            { "foreign root", NrbfWriter.Write(new NrbfObject("System.IO.FileInfo", null).Add("FullPath", "/x")), "not allowed" },
            { "foreign class inside", withPayload, "not allowed" },
            { "member not listed", NrbfWriter.Write(MatchObject(NrbfArray.OfClass("IM.Turn", "Core", extra))), "not allowed" },
            { "not a recording", NrbfWriter.Write(TurnObject(1)), "no match recording" },
            { "a string", NrbfWriter.Write("just text"), "no match recording" },
            { "turns out of order", NrbfWriter.Write(MatchObject(NrbfArray.OfClass("IM.Turn", "Core", TurnObject(1), TurnObject(3)))), "consecutively" },
            { "slot out of range", NrbfWriter.Write(MatchObject(NrbfArray.OfClass("IM.Turn", "Core", badSlot))), "slot 6" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void FilesThatAreNotOurRecordingsAreRefusedWithAClearError(string name, byte[] bytes, string reason)
    {
        // The reader must turn each kind of failure into this one exception type, carrying the
        // name it was given, so callers have a single type to handle.
        var error = Assert.Throws<DataResourceException>(() => MatchRecordingFile.Read(bytes, name));
        Assert.Equal(name, error.FileName);
        Assert.Contains(reason, error.Message);
    }
}

/// <summary>The default content loaded once for the replay tests.</summary>
public sealed class ReplayContent
{
    /// <summary>
    /// xUnit creates one fixture for the whole test class, so the content is built and loaded once
    /// instead of before each test.
    /// </summary>
    public DuelContent Content { get; } = DuelContent.BuildAndLoad();
}

/// <summary>A headless match driver on the default content: no views, no network, frames stepped by the test.</summary>
internal sealed class HeadlessDriver(DuelContent content) : IMatchRecordingDriver, IDisposable
{
    /// <summary>
    /// These fields hold what SetMatchData was given until Enter builds the match from them.
    /// </summary>
    private List<RecordedPlayer> mSideA = [];
    private List<RecordedPlayer> mSideB = [];
    private uint mMatchTime;
    private uint mRimBoard;
    private uint mGround;

    public IM.Match? Match { get; private set; }
    public TurnManager? TurnMgr { get; private set; }
    public TurnPlayer? TurnPlayer { get; private set; }
    public MatchType MatchType { get; set; }
    public int SceneID { get; set; }
    public int RandomSeed { get; private set; }
    public ulong MainRoleID { get; set; }
    public IReadOnlyList<RecordedPlayer> SideAPlayers => mSideA;
    public IReadOnlyList<RecordedPlayer> SideBPlayers => mSideB;
    /// <summary>
    /// True unless a test clears it, which lets a test hold a replay back at its wait for start-up.
    /// </summary>
    public bool StartupDone { get; set; } = true;
    /// <summary>
    /// There is no real HUD, so it counts as present as soon as Enter has built the match.
    /// </summary>
    public bool HasHud => Match != null;
    public bool IsGaming => Match?.Playing == true;
    public bool ControlsOff { get; private set; }
    public bool ViewOn { get; private set; }
    /// <summary>
    /// Collects the SetRoleCtrlInfo calls in order, so a test can see which role was given control
    /// and how often.
    /// </summary>
    public List<(ulong Role, uint Index)> Controls { get; } = [];

    /// <summary>
    /// Copies both lists, so later changes to the caller's lists do not reach the match; the player
    /// objects themselves stay shared. The match does not exist yet, and inputSeqStart is not kept.
    /// </summary>
    public void SetMatchData(IReadOnlyList<RecordedPlayer> sideA, IReadOnlyList<RecordedPlayer> sideB, int randomSeed,
        uint matchTime, uint rimBoardTime, uint groundId, uint inputSeqStart)
    {
        (mSideA, mSideB, RandomSeed, mMatchTime, mRimBoard, mGround) = ([.. sideA], [.. sideB], randomSeed, matchTime, rimBoardTime, groundId);
    }

    public void SetRoleCtrlInfo(ulong roleId, uint index) => Controls.Add((roleId, index));

    /// <summary>
    /// Must follow SetMatchData and the setting of MatchType, as their values are read here once.
    /// The match is built first because the turn player wraps it, then the turn manager the player
    /// draws from. Clocks and host are fakes, so frames advance when the test says so.
    /// </summary>
    public void Enter()
    {
        var components = new AnimationComponents(content.Table<AnimCtrlDataConfig>()!.Data!, content.Table<SampleData>()!,
            content.Table<KeyEventConfig>()!, new SkillComponents(), SkillComponents.ActionStates);
        Match = new IM.Match(DuelMatch.TURN_RATE, MatchType, RandomSeed, [.. mSideA.Select(p => p.CoreInfo)],
            [.. mSideB.Select(p => p.CoreInfo)], new Number((int)mMatchTime), new Number((int)mRimBoard), mGround, content.Tables(),
            components);
        TurnMgr = new TurnManager(new FakeTickClock());
        TurnPlayer = new TurnPlayer(new MatchPlayback(Match), null, TurnMgr, new GameTime(), new FakeHost(), null, new FakeTickClock());
    }

    public void DisableHudControls() => ControlsOff = true;

    /// <summary>
    /// Needs Enter first: Match is null until then.
    /// </summary>
    public void BeginMatch() => Match!.Begin();

    public void EnableMatchView() => ViewOn = true;

    /// <summary>
    /// Match is still null in tests where nothing was entered, hence the conditional call.
    /// </summary>
    public void Dispose() => Match?.OnDestroy();
}

/// <summary>
/// Runs the recorder and replayer against real match logic, from whole duels down to saves on
/// several threads.
/// </summary>
public sealed class ReplayTests(ReplayContent fixture) : IClassFixture<ReplayContent>, IDisposable
{
    /// <summary>
    /// Opened before anything else in the test and disposed last, after the folder is gone.
    /// </summary>
    private readonly IDisposable mStatics = FlowStatics.Open();
    private const int SEED = 3;
    private readonly TempFolder mFolder = new();

    public void Dispose()
    {
        mFolder.Dispose();
        mStatics.Dispose();
    }

    private static RecordedPlayer Human(uint index) => new() { CoreInfo = DuelMatch.Human(index) };

    /// <summary>
    /// Steps a coroutine by hand, one MoveNext per frame. The limit of 100 waiting frames turns a
    /// wait that cannot finish into a failed test instead of a hang.
    /// </summary>
    private static void RunToEnd(IEnumerator task)
    {
        for (int frame = 0; task.MoveNext(); frame++)
            Assert.True(frame < 100, "the task never ended");
    }

    /// <summary>Plays a scripted duel live, recording it; answers the final state hash and the recording's file name.</summary>
    private (ulong Hash, int Turns, string File) PlayAndRecord(MatchRecordingStore store)
    {
        using var driver = new HeadlessDriver(fixture.Content);
        var recorder = new MatchReplayer { Mode = MatchReplayer.ReplayerMode.Record, Store = store, Driver = driver };
        try
        {
            IEnumerator start = recorder.Run();
            // The driver has no match yet, so the recorder must still be waiting after its first
            // step.
            Assert.True(start.MoveNext()); // waits for the match
            // The live match takes the replayer's own time and ground constants, since the two
            // final hashes can be expected to agree just when both matches run under the same
            // settings.
            driver.SetMatchData([Human(0)], [Human(1)], SEED, MatchReplayer.REPLAY_MATCH_TIME, MatchReplayer.REPLAY_RIM_BOARD_TIME,
                MatchReplayer.REPLAY_GROUND_ID, 0);
            driver.Enter();
            driver.BeginMatch();
            // With the match begun, the rest of the start-up runs to its end before the first
            // turn, so turn 1 is not missed.
            RunToEnd(start);

            TurnFile script = TurnFile.Script(SEED, DuelMatch.MAX_TURNS);
            IM.Match match = driver.Match!;
            for (int id = 1; match.Playing && id <= script.LastTurn; id++)
            {
                Turn turn = Turn.GetPooled();
                turn.TurnID = id;
                foreach (TurnInput input in script.Inputs(id))
                    turn.AddInput(input.Slot, input.ToClientInput());
                // The turn goes through the turn manager as a received one would and is then taken
                // out for the match. The using declaration disposes it each round, so the
                // recording must not depend on that instance.
                driver.TurnMgr!.NewTurn(turn);
                using Turn next = driver.TurnMgr.NextTurn()!;
                match.Update(next);
            }
            // The loop also stops when the script runs out, so this makes sure that the duel
            // really finished.
            Assert.True(match.Ended);
            Assert.True(recorder.Save());
            // One recorded turn for each turn played: the recorder was not called directly, yet it
            // missed none and doubled none.
            Assert.Equal(match.TurnID, recorder.Data!.Turns.Count);
            // The hash is taken here because the driver, and the match with it, is disposed when
            // the method returns.
            return (StateHash.Of(match), match.TurnID, recorder.DataPath!);
        }
        finally
        {
            // Runs even after a failed assertion, so that the recorder does not go on reacting to
            // log lines of later tests.
            recorder.Detach();
        }
    }

    [Theory]
    [InlineData(PlayMode.Replay, true)]
    [InlineData(PlayMode.Background, true)]
    // Given no file, the newest recording: an older file beside it is not read.
    [InlineData(PlayMode.Replay, false)]
    public void ARecordedDuelReplaysToTheSameFinalState(PlayMode mode, bool named)
    {
        var store = new MatchRecordingStore(mFolder.Path);
        (ulong liveHash, int turns, string file) = PlayAndRecord(store);
        // This older file holds a string and no match, so choosing it by mistake would fail the
        // replay rather than pass unnoticed.
        File.WriteAllBytes(store.PathOf("2000.01.01_00.00.00.bytes"), NrbfWriter.Write("not a match"));

        using var driver = new HeadlessDriver(fixture.Content) { StartupDone = false };
        var replayer = new MatchReplayer
        {
            Mode = MatchReplayer.ReplayerMode.Replay, DataPath = named ? file : null, Store = store, Driver = driver, ReplayMode = mode,
        };
        IEnumerator task = replayer.Run();
        Assert.True(task.MoveNext());
        Assert.Null(driver.Match); // waits for start-up
        driver.StartupDone = true;
        RunToEnd(task);

        // Control is given once, to the side A player with index 0, whose role also becomes the
        // main role.
        Assert.Equal([(0x10001UL, 0u)], driver.Controls);
        Assert.Equal((0x10001UL, SEED), (driver.MainRoleID, driver.RandomSeed));
        Assert.True(driver.ControlsOff && driver.ViewOn);
        Assert.Equal(mode, driver.TurnPlayer!.Mode);
        // All turns are already with the turn manager before the first frame is advanced.
        Assert.Equal(turns, driver.TurnMgr!.LastRecvTurnID);

        IM.Match match = driver.Match!;
        float frame = (float)match.Timer.DeltaTime;
        // Advances by one match frame at a time and stops when the match ends. The bound of twice
        // the turn count keeps a stalled playback from looping forever.
        for (int i = 0; i < 2 * turns && match.Playing; i++)
            driver.TurnPlayer.Advance(frame);
        // Ten steps per step interval in the background, one in replay.
        Assert.Equal(mode == PlayMode.Background ? 10 : 1, driver.TurnPlayer.PlaySpeed);
        Assert.True(match.Ended);
        Assert.Equal(turns, match.TurnID);
        // Equal hashes show that seed, players and inputs from the recording were enough to reach
        // the live match's final state.
        Assert.Equal(liveHash, StateHash.Of(match));
        // Playback returned its turns to the pool; the recording keeps its own.
        Assert.Equal(turns, replayer.Data!.Turns.Count(t => t.TurnID > 0));
        Assert.Equal(["Mode:\tReplay", "Data File:\t" + file, $"Turn:\t{turns,5}/{turns,-5}\tFrame:{match.FrameID,5}"],
            replayer.OverlayRows());
    }

    [Fact]
    public void AnErrorLoggedWhileRecordingSavesTheRecording()
    {
        var store = new MatchRecordingStore(mFolder.Path);
        using var driver = new HeadlessDriver(fixture.Content);
        // The match is set up before Run here, so the recorder finds it at once. LocalNow is
        // fixed, which makes the file name predictable.
        driver.SetMatchData([Human(0)], [Human(1)], SEED, 90, 30, 1, 0);
        driver.Enter();
        var recorder = new MatchReplayer
        {
            Mode = MatchReplayer.ReplayerMode.Record, Store = store, Driver = driver, LocalNow = () => new DateTime(2027, 1, 2, 13, 4, 5),
        };
        try
        {
            RunToEnd(recorder.Run());
            Assert.Equal("2027.01.02_13.04.05.bytes", recorder.DataPath);
            string path = store.PathOf(recorder.DataPath!);
            // A warning must neither write the file nor show the overlay; the error below has to
            // do both.
            recorder.Append(LogLevel.Warning, "not yet", "");
            Assert.False(File.Exists(path));
            Assert.False(recorder.EnableHUD);
            // Goes through the log manager rather than calling Append, which proves that the
            // recorder is registered for log lines.
            LogManager.Common.Error("the match failed");
            Assert.True(recorder.EnableHUD);
            Assert.Equal(SEED, store.Load(recorder.DataPath!).RandomSeed);
        }
        finally
        {
            recorder.Detach();
        }
    }

    [Fact]
    public void TheMatchsSavesSucceedWhileErrorsOnAnotherThreadSave()
    {
        var store = new MatchRecordingStore(mFolder.Path);
        using var driver = new HeadlessDriver(fixture.Content);
        driver.SetMatchData([Human(0)], [Human(1)], SEED, 90, 30, 1, 0);
        driver.Enter();
        var recorder = new MatchReplayer { Mode = MatchReplayer.ReplayerMode.Record, Store = store, Driver = driver };
        try
        {
            RunToEnd(recorder.Run());
            // One Turn object is reused with a new ID each time, so the recorder has to copy it.
            // Had it kept the reference, all recorded turns would show the latest ID.
            using var turn = new Turn();
            int turns = 0;
            void Add()
            {
                turn.TurnID = ++turns;
                recorder.OnNewTurn(turn);
            }
            while (turns < 500)
                Add();
            Assert.True(recorder.Save());
            Exception? failed = null;
            bool done = false;
            // An exception escaping a thread would end the test process, so it is caught and
            // checked after Join. The flag is read and written through Volatile so that the loop
            // sees the change made by the other thread.
            var errors = new Thread(() =>
            {
                try
                {
                    while (!Volatile.Read(ref done))
                        recorder.Append(LogLevel.Error, "a connection failed", "");
                }
                catch (Exception e)
                {
                    failed = e;
                }
            });
            errors.Start();
            // Turns keep coming while the other thread saves, as a match's do, and the match's own saves succeed.
            int refused = 0;
            for (int i = 0; i < 200; i++)
            {
                Add();
                if (!recorder.Save())
                    refused++;
            }
            Volatile.Write(ref done, true);
            Assert.True(errors.Join(TimeSpan.FromSeconds(60)));
            Assert.Null(failed);
            Assert.Equal(0, refused);
            // Saves once more with the other thread finished, so the file must hold all 700 turns:
            // 500 from before the race and 200 during it.
            Assert.True(recorder.Save());
            Assert.Equal(turns, store.Load(recorder.DataPath!).Turns.Count(t => t.TurnID > 0));
        }
        finally
        {
            recorder.Detach();
        }
    }

    [Fact]
    public void TurnsAreTakenWhileAnotherThreadIsSaving()
    {
        var store = new MatchRecordingStore(mFolder.Path);
        using var driver = new HeadlessDriver(fixture.Content);
        driver.SetMatchData([Human(0)], [Human(1)], SEED, 90, 30, 1, 0);
        driver.Enter();
        var recorder = new MatchReplayer { Mode = MatchReplayer.ReplayerMode.Record, Store = store, Driver = driver };
        // The save's failure is logged while it still holds the save; a turn arriving from the match thread then
        // must not wait for the save to end.
        var probe = new TurnDuringSave(recorder);
        try
        {
            RunToEnd(recorder.Run());
            // The slash makes this no plain file name, so the store refuses it and the save fails
            // and logs its failure.
            recorder.DataPath = "not/a plain name";
            LogManager.RegisterAppender(probe);
            Assert.False(recorder.Save());
            Assert.True(probe.Reached);
            // False here would mean that OnNewTurn was still waiting after ten seconds, blocked by
            // the save that was in progress.
            Assert.True(probe.TurnTaken);
            Assert.Single(recorder.Data!.Turns);
        }
        finally
        {
            LogManager.UnregisterAppender(probe);
            recorder.Detach();
        }
    }

    /// <summary>
    /// Acts from inside a failing save: the log calls Append on the saving thread, and Append
    /// offers a turn from a second thread and waits for it. The save cannot continue until Append
    /// returns, so a turn that needed the save to finish would run into the timeout.
    /// </summary>
    private sealed class TurnDuringSave(MatchReplayer recorder) : ILogAppender
    {
        public bool Reached { get; private set; }
        public bool TurnTaken { get; private set; }

        // The log is the process's: only the lines of this test's flow count.
        private readonly global::Tests.Shared.LogFlow mLogFlow = new();

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (!mLogFlow.IsCurrent)
                return;
            if (Reached || !message.Contains("Match recording not saved", StringComparison.Ordinal))
                return;
            // Set before the thread starts, so a further matching line does not start a second
            // one.
            Reached = true;
            var turn = new Turn { TurnID = 1 };
            var match = new Thread(() => recorder.OnNewTurn(turn));
            match.Start();
            TurnTaken = match.Join(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Now stays 0 unless it is set, so the overlay test steps its loop without time passing.
    /// </summary>
    private sealed class StepClock : IClock
    {
        public double Now { get; set; }
    }

    /// <summary>
    /// Reports one touch, with ID 0, for as long as Down has a value and none while it is null. The
    /// fixed 1280 by 720 screen determines where the overlay's rows lie.
    /// </summary>
    private sealed class GuiPointer : IPointerBackend
    {
        public System.Numerics.Vector2? Down;
        public float Dpi => 0;
        public System.Numerics.Vector2 ScreenSize => new(1280, 720);

        public void ReadContacts(List<PointerContact> contacts)
        {
            if (Down is { } at)
                contacts.Add(new PointerContact(0, at));
        }
    }

    [Fact]
    public void TheRecordOverlayShowsTheRecordingInAGuiPassAndItsSaveButtonWritesIt()
    {
        var store = new MatchRecordingStore(mFolder.Path);
        using var driver = new HeadlessDriver(fixture.Content);
        driver.SetMatchData([Human(0)], [Human(1)], SEED, 90, 30, 1, 0);
        driver.Enter();
        driver.BeginMatch();
        var pointer = new GuiPointer();
        var loop = new GameLoop(new StepClock());
        loop.Input.Backend = pointer;
        var recorder = new MatchReplayer
        {
            Mode = MatchReplayer.ReplayerMode.Record, Store = store, Driver = driver, EnableHUD = true,
            LocalNow = () => new DateTime(2027, 1, 2, 13, 4, 5),
        };
        // The GUI backend is static, so the previous one is kept and put back in the finally
        // block.
        Platform.UI.IDebugGuiBackend saved = Platform.UI.DebugGui.Backend;
        Platform.UI.DebugGui.Backend = new TextGuiBackend();
        try
        {
            loop.Scene.CreateObject("Replayer").AddComponent(recorder);
            // Run is not called in this test: the recorder is a scene component, and stepping the
            // loop has to start the recording before the turns below arrive.
            loop.Step();
            loop.Draw();
            for (int id = 1; id <= 3; id++)
            {
                Turn turn = Turn.GetPooled();
                turn.TurnID = id;
                driver.TurnMgr!.NewTurn(turn);
                using Turn next = driver.TurnMgr.NextTurn()!;
                driver.Match!.Update(next);
            }
            loop.Step();
            loop.Draw();
            // Read from the match instead of written as a number, so the expected row holds
            // whatever the frames per turn are. The counts are padded to five places,
            // right-aligned before the slash and left-aligned after it.
            int frame = driver.Match!.FrameID;
            Assert.Equal(["Mode:\tRecord", "Data File:\t2027.01.02_13.04.05.bytes", $"Turn:\t    3/3    \tFrame:{frame,5}", "Save"],
                Platform.UI.DebugGui.Texts);
            string path = store.PathOf(recorder.DataPath!);
            Assert.False(File.Exists(path));

            // Rows of 3.5 % of 720 pixels in a font of 2 %: the button is the fourth control of the area.
            pointer.Down = new System.Numerics.Vector2(1280 / 4 + 10, 4 + 3 * (14 + 6 + 2) + 8);
            // The touch lies at x 330, y 78: an offset of 4, three rows of 22 and 8 more into the
            // fourth row, which is Save. The file did not exist before this press.
            loop.Step();
            loop.Draw();
            Assert.Equal(3, store.Load(recorder.DataPath!).Turns.Count);
        }
        finally
        {
            Platform.UI.DebugGui.Backend = saved;
            recorder.Detach();
            loop.Scene.DestroyAll();
        }
    }

    [Fact]
    public void WithoutAFileOrAnyRecordingNothingIsReplayed()
    {
        using var driver = new HeadlessDriver(fixture.Content);
        var replayer = new MatchReplayer { Mode = MatchReplayer.ReplayerMode.Replay, Store = new MatchRecordingStore(mFolder.Path), Driver = driver };
        // The folder was not even created, so the search for the newest recording must cope with a
        // missing folder and report through LastError instead of throwing.
        RunToEnd(replayer.Run());
        Assert.Null(driver.Match);
        Assert.Contains("no recording to replay", replayer.LastError);
    }

    [Fact]
    public void AFileThatIsNoRecordingSetsNoMatchUp()
    {
        Directory.CreateDirectory(mFolder.Path);
        File.WriteAllBytes(Path.Combine(mFolder.Path, "bad.bytes"), NrbfWriter.Write("not a match"));
        using var driver = new HeadlessDriver(fixture.Content);
        var replayer = new MatchReplayer
        {
            Mode = MatchReplayer.ReplayerMode.Replay, DataPath = "bad.bytes", Store = new MatchRecordingStore(mFolder.Path), Driver = driver,
        };
        // The bytes are a readable graph with a string as its root, so the refusal comes from the
        // content check. The read error must end the task quietly, before the driver is asked to
        // enter a match.
        RunToEnd(replayer.Run());
        Assert.Null(driver.Match);
        Assert.Contains("no match recording", replayer.LastError);
    }
}
