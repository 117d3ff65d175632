using Client.Match;
using Client.Match.AI;
using Client.Tests.App;
using Client.Tests.Net;
using ContentBuilder;
using Duel;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using Platform.BT;
using MatchType = IM.MatchType;
using Tests.Shared;

namespace Client.Tests.Match;

/// <summary>The default content built once: the match tables, and the accuracy table where the AI and the shot
/// resolution of computer-controlled players look it up.</summary>
public sealed class AIContentFixture : IDisposable
{
    public AIContentFixture()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ai-" + Guid.NewGuid().ToString("N"));
        try
        {
            DefaultContent.Build(dir);
            Content = DuelContent.Load(dir);
            // The fixture's own manager, which each duel's flow sees as the instance.
            using IDisposable flow = ConfigManager.InFlow(Manager);
            ConfigManager manager = Manager;
            var customizer = new HeadlessCustomizer(new FolderConfigLoader(dir),
                m => m.RegisterConfig(new AIAccuracyConfig(), ConfigGroup.Match));
            manager.Initialize(customizer);
            manager.QueueParseGroupAsync(ConfigGroup.Match);
            for (int frame = 0; frame < 1000 && !manager.completed; frame++)
            {
                manager.Update();
                customizer.Update();
            }
            Assert.True(manager.completed);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public DuelContent Content { get; }

    /// <summary>The config manager that holds the accuracy table.</summary>
    public ConfigManager Manager { get; } = new();

    public void Dispose()
    {
    }
}

/// <summary>
/// A duel of a computer-controlled player (slot 0) against a human on the default content, with a frame loop on a
/// fake clock for the AI. The AI's inputs go through a real input sender; the words it sends are kept, with the
/// scaled time and the match step at which each was sent.
/// </summary>
internal sealed class AIDuel : IAIMatchDriver, IInputLink, IDisposable
{
    public const float FRAME = 0.02f;

    private readonly FakeClock mClock = new();
    private readonly InputSender mSender;
    private readonly CoreFlow mFlow;
    private readonly IDisposable mRandom = AiRandom.InFlow(0);
    private double mTurnTime;

    public AIDuel(AIContentFixture fixture, int npcRow)
    {
        mFlow = new CoreFlow(fixture.Manager);
        DuelContent content = fixture.Content;
        MatchTables tables = content.Tables();
        var components = new AnimationComponents(content.Table<AnimCtrlDataConfig>()!.Data!, content.Table<SampleData>()!,
            content.Table<KeyEventConfig>()!, new SkillComponents(), SkillComponents.ActionStates);
        MatchPlayerInfo npc = DuelMatch.Human(0);
        npc.RoleID = (ulong)npcRow << 35;
        Match = new IM.Match(DuelMatch.TURN_RATE, MatchType.Normal, 1, [npc], [DuelMatch.Human(1)], new Number(90), new Number(30),
            DuelMatch.GROUND, tables, components);
        Match.Begin();
        for (int i = 0; i < 3000 && Match.StateMachine.CurState != MatchStateType.Playing; i++)
            Step();
        Assert.Equal(MatchStateType.Playing, Match.StateMachine.CurState);

        mSender = new InputSender(new InputQueue(), this);
        Loop = new GameLoop(mClock);
        Loop.Step();
        AIMatchDriver.Current = this;
    }

    public IM.Match Match { get; }

    public Player Npc => Match.Players[0]!;

    public GameLoop Loop { get; }

    /// <summary>The input words sent, with the scaled time and the match's step count at which each was sent.</summary>
    public List<(double Time, int Step, uint Word)> Sent { get; } = [];

    public bool IsGaming { get; set; } = true;

    public bool HasFrameConnection => true;

    public void SendInputMessage(MessageRaceInput message)
    {
        foreach (RaceInput input in message.Inputs)
            Sent.Add((Loop.Time.TotalTime, Match.FrameID, input.Input));
    }

    IM.Match? IAIMatchDriver.Match => Match;

    public void AddInput(DragInputType drg, short x, short y, uint index) => mSender.AddInput(drg, x, y, index);

    public GameObject? PlayerModel(int index) => null;

    public AIComponent AddAI(out View view)
    {
        view = new View(Npc);
        AIComponent ai = Loop.Scene.CreateObject("npc").AddComponent<AIComponent>();
        ai.Initialize(view);
        return ai;
    }

    public void Frames(double seconds)
    {
        int frames = (int)System.Math.Round(seconds / FRAME);
        for (int i = 0; i < frames; i++)
        {
            mClock.Now += FRAME;
            Loop.Step();
            Loop.Draw();
        }
    }

    /// <summary>
    /// Frames of <see cref="FRAME"/> for <paramref name="seconds"/> while the match plays: a step (without inputs)
    /// each time a turn's worth of time has passed, before the frame, as a window plays its turns.
    /// </summary>
    public void Play(double seconds, double frame = FRAME)
    {
        int frames = (int)System.Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++)
        {
            mClock.Now += frame;
            for (mTurnTime += frame; mTurnTime >= 1.0 / DuelMatch.TURN_RATE - 1e-9; mTurnTime -= 1.0 / DuelMatch.TURN_RATE)
                Step();
            Loop.Step();
            Loop.Draw();
        }
    }

    /// <summary>One simulation step with the given input words.</summary>
    public void Step(params uint[] words)
    {
        using Turn turn = Turn.GetPooled();
        turn.TurnID = Match.TurnID + 1;
        foreach (uint word in words)
            turn.AddInput(MatchUtils.GetInputIndex(word), MatchUtils.ConvertInput(word));
        Match.Update(turn);
    }

    public void Dispose()
    {
        AIMatchDriver.Current = null;
        Loop.Scene.DestroyAll();
        Match.OnDestroy();
        mRandom.Dispose();
        mFlow.Dispose();
    }

    internal sealed class View(Player player) : IAIPlayerView
    {
        public Player Player => player;
        public AIComponent? AIComponent { get; set; }
    }

    private sealed class FakeClock : IClock
    {
        public double Now { get; set; }
    }
}

public sealed class AITests(AIContentFixture fixture) : IClassFixture<AIContentFixture>
{
    // NPC table row 1 plays with accuracy row 2 (never waits for a rim ball), row 2 with accuracy row 3 (waits 4 s).
    private const int ROOKIE = 1;
    private const int VETERAN = 2;

    private static ShootOnlyShootMatch ShootTask(AIComponent ai) => ai.Tree.Tasks.OfType<ShootOnlyShootMatch>().Single();

    [Fact]
    public void TheDuelAIShootsThroughTheInputRouteWithoutTouchingTheMatchGenerator()
    {
        using var duel = new AIDuel(fixture, ROOKIE);
        int generator = duel.Match.Random._curState;
        AIComponent ai = duel.AddAI(out AIDuel.View view);
        Assert.Same(ai, view.AIComponent);
        Assert.Same(duel.Npc, ai.InputReader.Player);

        ai.StartAI();
        duel.Play(0.3);
        ClientInput down = MatchUtils.ConvertInput(Assert.Single(duel.Sent).Word);
        Assert.Equal((DragInputType.Down, 0, 0, 0u), (down.Dirs, (int)down.X, (int)down.Y, down.ConctrlPlayerIndex));

        duel.Play(0.5);
        Assert.Equal(2, duel.Sent.Count);
        ClientInput up = MatchUtils.ConvertInput(duel.Sent[1].Word);
        Assert.Equal(DragInputType.Up, up.Dirs);
        // Half a second of play: 15 steps of the match.
        Assert.Equal(15, duel.Sent[1].Step - duel.Sent[0].Step);

        // The Up carries the whole swipe, drawn inside the ordinary ranges of the player's accuracy row.
        ShootOnlyShootMatch task = ShootTask(ai);
        AIAccuracy row = AIComponent.LookUpAccuracy(duel.Npc)!;
        Assert.Equal(2, row.Id);
        Assert.True(ShootOnlyShootMatch.TryParseRanges(row.Shootarea, out int a, out int b, out int c, out int d));
        Assert.InRange((task.CurrentArg + 90) % 360, a, b - 1);
        Assert.InRange(task.CurrentOffcet, c, d - 1);
        int expectedIndex = ai.playerAreaindex == 0 ? ShootOnlyShootMatch.DEFAULT_SELECTOR : ai.playerAreaindex;
        Assert.Equal(expectedIndex, task.Index);
        DragOffset offset = ShootOnlyShootMatch.SwipeOffset(task.CurrentArg, task.CurrentOffcet,
            duel.Match.GetInputDragBySeletorIndex(task.Index)!.CenterArea);
        Assert.Equal((offset.X, offset.Y, 0u), (up.X, up.Y, up.ConctrlPlayerIndex));

        // Deciding and sending drew nothing from the match's generator.
        Assert.Equal(generator, duel.Match.Random._curState);

        // Played back in turns, the swipe is a shot (released 0.65 s after the Down); until its ball lands the player
        // takes no inputs, and the AI does not try.
        int shots = duel.Npc.PutBallTotleTimes;
        duel.Step(duel.Sent[0].Word);
        duel.Step(duel.Sent[1].Word);
        for (int i = 0; i < 20; i++)
            duel.Step();
        Assert.Equal(shots + 1, duel.Npc.PutBallTotleTimes);
        Assert.False(duel.Npc.CanGetDispatcher);
        ai.SendEvent(0);
        duel.Frames(0.1);
        Assert.Equal(2, duel.Sent.Count);
    }

    [Fact]
    public void TheComputerSwipesOnTheSameStepsAtAnyFrameRateAndTimeScale()
    {
        // The window runs its frames at its own rate and scales their time to keep the view with the match; the
        // runner plays a frame a turn. The computer's swipes must land on the same steps in all of them.
        List<(int Step, uint Word)> Swipes(double frame, float timeScale)
        {
            using var duel = new AIDuel(fixture, ROOKIE);
            AiRandom.Reseed(7);
            duel.Loop.Time.TimeScale = timeScale;
            AIComponent ai = duel.AddAI(out _);
            ai.StartAI();
            for (int shot = 0; shot < 3; shot++)
            {
                int sent = duel.Sent.Count;
                duel.Play(1.2, frame);
                // The swipe played as its own, so the next one is planned after the reset that follows it.
                foreach ((_, _, uint word) in duel.Sent.Skip(sent))
                    duel.Step(word);
                duel.Play(3, frame);
            }
            return [.. duel.Sent.Select(s => (s.Step, s.Word))];
        }

        List<(int Step, uint Word)> runner = Swipes(1.0 / 30, 1);
        Assert.True(runner.Count >= 4, "the computer shot at least twice");
        Assert.Equal(runner, Swipes(1.0 / 60, 1));
        Assert.Equal(runner, Swipes(1.0 / 60, 0.8f));
        Assert.Equal(runner, Swipes(1.0 / 90, 1.4f));
    }

    // The delays in steps of the match (1/30 s): 1.5 s, none, 2 s, 0.25 s, 0.1 s.
    [Theory]
    [InlineData(VETERAN, "5.5", false, true, 45)]
    [InlineData(VETERAN, "4", false, true, 0)]
    [InlineData(VETERAN, "6", false, true, 60)]
    [InlineData(VETERAN, "6.5", false, false, 8)]
    [InlineData(VETERAN, "3", false, true, 3)]
    [InlineData(VETERAN, "5.5", true, false, 8)]
    [InlineData(ROOKIE, "5.5", false, false, 8)]
    public void AResetPlansTheNextShotAroundTheComingRimBoardPeriod(int npcRow, string toPeriod, bool inPeriod, bool bankShot,
        int steps)
    {
        using var duel = new AIDuel(fixture, npcRow);
        duel.IsGaming = false;
        AIComponent ai = duel.AddAI(out _);
        var heard = new List<int>();
        ai.Tree.RegisterEvent(AIComponent.AI_ONLY_SHOOT_EVENT, () => heard.Add(duel.Match.FrameID));
        duel.Play(1.1); // past the event of being enabled
        heard.Clear();
        duel.Match.Timer.RimBoardTimeLast = Number.Parse(toPeriod);
        if (inPeriod)
            duel.Match.IsRimBoardState = true;
        ai.InputReader.AIWaitRimBall = !bankShot;

        int start = duel.Match.FrameID;
        ai.OnResetPlayerMovement(new ResetPlayerMovement());
        duel.Play(3);

        Assert.Equal(bankShot, ai.InputReader.AIWaitRimBall);
        Assert.Equal(steps, Assert.Single(heard) - start);
    }

    [Theory]
    [InlineData(false, false, true, false, false, "D")] // Defoult 5 against Double 3: the smaller weight wins
    [InlineData(false, false, false, true, false, "C")]
    [InlineData(false, false, true, true, true, "R")]
    [InlineData(false, true, false, false, true, "L")]
    [InlineData(true, false, true, true, false, "R")] // a rim ball to wait for: only the bank shot of the half
    [InlineData(true, true, true, true, true, "L")]
    public void TheSmallestWeightAmongTheAllowedCandidatesWins(bool waitRim, bool left, bool doubleBuff, bool chance, bool rimPeriod,
        string winner)
    {
        var task = new ShootOnlyShootMatch();
        task.AIIputInfo[CurAIEventTypeDo.Defoult] = new inputValueInfo(5, "D");
        task.AIIputInfo[CurAIEventTypeDo.Double] = new inputValueInfo(doubleBuff && !chance ? 3 : 6, "X");
        task.AIIputInfo[CurAIEventTypeDo.ChanceBall] = new inputValueInfo(4, "C");
        task.AIIputInfo[CurAIEventTypeDo.LeftBoard] = new inputValueInfo(rimPeriod ? 1 : 9, "L");
        task.AIIputInfo[CurAIEventTypeDo.RightBoard] = new inputValueInfo(rimPeriod ? 1 : 9, "R");
        if (winner == "D")
            task.AIIputInfo[CurAIEventTypeDo.Defoult] = new inputValueInfo(1, "D");

        task.FillSelector(waitRim, left ? Court.VertArea.Left : Court.VertArea.Right, doubleBuff, chance, rimPeriod);

        Assert.Equal(winner, task.Seletor[0].Info);
        if (waitRim)
            Assert.Single(task.Seletor);
    }

    [Fact]
    public void EqualWeightsAreOrderedByDrawsAndTheSmallestStillComesFirst()
    {
        var firsts = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            List<inputValueInfo> list = [new(4, "a"), new(2, "b"), new(4, "c"), new(2, "d")];
            ShootOnlyShootMatch.SortByWeight(list, new GeneralRandom(seed));
            Assert.Equal([2, 2, 4, 4], list.Select(c => c.Weight));
            firsts.Add(list[0].Info);
        }
        Assert.Equal(["b", "d"], firsts.Order());
    }

    [Theory]
    [InlineData(180, 100, 50, 0, 150)]
    [InlineData(90, 100, 50, 100, 50)]
    [InlineData(0, 100, 50, 0, -50)]
    [InlineData(135, 200, 0, 141, 141)]
    [InlineData(225, 200, 0, -141, 141)]
    public void ADrawnAngleAndLengthBecomeTheSwipeOfAHuman(int angle, int length, int centerArea, int x, int y)
    {
        int arg = angle - 90 < 0 ? angle + 270 : angle - 90;
        DragOffset offset = ShootOnlyShootMatch.SwipeOffset(arg, length, centerArea);
        Assert.Equal((x, y), (offset.X, offset.Y));
    }
}
