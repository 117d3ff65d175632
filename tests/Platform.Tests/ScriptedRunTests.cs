/*
 * Plays scripted input frame by frame and checks the reports that finished runs leave behind. The
 * input tests parse script text into an InputScript, give it to a ScriptedInput and wrap that in a
 * TouchInput. In each frame Advance must come before Update, because the touches are worked out
 * from the input state that Advance has just set. The report tests build passing JSON with Report
 * or Online, spoil one part, and look for the failure text that ReportChecks returns for it. The
 * options test goes through real files in a temporary folder, which Dispose deletes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Raylib_cs;
using Color = Platform.Color;
using ReportCheck;

namespace Platform.Tests;

public sealed class ScriptedRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a folder of its own
    /// and file names such as in.txt cannot clash between tests.
    /// </summary>
    private readonly string mFolder = Directory.CreateTempSubdirectory("scripted").FullName;

    public void Dispose() => Directory.Delete(mFolder, true);

    /// <summary>
    /// A swipe of 2 steps takes 4 frames: down at 10, moves at 11 and 12, the end at 13. Going from
    /// y 500 to 300 in 2 steps moves 100 a frame, hence 400 and then 300. The key line stands
    /// before the swipe although its frame is later, so events play by frame number and not by
    /// their place in the text.
    /// </summary>
    [Fact]
    public void ASwipeBecomesOneTouchFromDownThroughItsMovesToItsEndAndKeysLastOneFrame()
    {
        InputScript script = InputScript.Parse("""
            # comment
            12 key Space
            10 swipe 100 500 100 300 2
            20 down 5 6
            21 up
            """);
        var input = new ScriptedInput(script, new Vector2(1280, 720));
        var touches = new TouchInput(input);
        var seen = new List<string>();
        // The loop goes one frame past the last event, so a touch that lingered after frame 21
        // would add an entry and fail the comparison.
        for (long frame = 1; frame <= 22; frame++)
        {
            input.Advance(frame);
            touches.Update();
            foreach (Touch t in touches.Touches)
                seen.Add($"{frame} {t.Phase} {t.Position.X},{t.Position.Y}");
            // Read after the touches, which is why "12 Space" follows "12 Moved" in the expected
            // list. The absence of a "13 Space" shows that the press lasts one frame.
            if (input.IsKeyPressed(Key.Space))
                seen.Add($"{frame} Space");
        }

        Assert.Equal([
            "10 Began 100,500", "11 Moved 100,400", "12 Moved 100,300", "12 Space", "13 Ended 100,300",
            "20 Began 5,6", "21 Ended 5,6",
        ], seen);
    }

    /// <summary>
    /// Touches gives one phase a frame for a finger, so what happens inside a frame has to be
    /// folded together. In frame 4 the move to 420 is swallowed and only the end at 380 shows. In
    /// frame 8 the press wins and the end waits for frame 9, as otherwise a quick click would never
    /// be seen as a touch.
    /// </summary>
    [Fact]
    public void AReleaseEndsWhereItHappensAndAClickWithinOneFrameStillMakesAFrameOfTouch()
    {
        // An "up" may carry its own point, as in frame 4, or none, as in frame 8, where the touch
        // ends at its last position.
        InputScript script = InputScript.Parse("""
            # a flick: moved and released within frame 4, between two frames of the loop
            1 down 100 600
            2 move 100 550
            3 move 100 500
            4 move 100 420
            4 up 100 380
            # a click pressed and released within frame 8
            8 down 50 60
            8 up
            """);
        var input = new ScriptedInput(script, new Vector2(1280, 720));
        var touches = new TouchInput(input);
        var seen = new List<string>();
        for (long frame = 1; frame <= 10; frame++)
        {
            input.Advance(frame);
            touches.Update();
            foreach (Touch t in touches.Touches)
                seen.Add($"{frame} {t.Phase} {t.Position.X},{t.Position.Y}");
        }

        Assert.Equal([
            "1 Began 100,600", "2 Moved 100,550", "3 Moved 100,500", "4 Ended 100,380",
            "8 Began 50,60", "9 Ended 50,60",
        ], seen);
    }

    /// <summary>
    /// Events keeps what Touches folds together: frame 8 yields Down, Move and Up, all three in one
    /// frame. An "up" at a new point is split in two, so "4 up 100 380" gives a Move to 100,380 and
    /// then the Up there, while the bare "8 up" gives only an Up at the last point, 50,40.
    /// </summary>
    [Fact]
    public void AFramesPointerEventsComeInFileOrderEachWhereItHappened()
    {
        InputScript script = InputScript.Parse("""
            1 down 100 600
            2 move 100 550
            # moved twice and let go within frame 4
            4 move 100 420
            4 up 100 380
            # a whole flick within frame 8
            8 down 50 60
            8 move 50 40
            8 up
            10 swipe 0 0 0 10 2
            """);
        var input = new ScriptedInput(script, new Vector2(1280, 720));
        var touches = new TouchInput(input);
        var seen = new List<string>();
        // The swipe starts in frame 10 and lets go in frame 10 + 2 + 1 = 13, so the loop has to
        // reach at least 13 to see its Up.
        for (long frame = 1; frame <= 14; frame++)
        {
            input.Advance(frame);
            touches.Update();
            foreach (PointerEvent e in touches.Events)
                seen.Add($"{frame} {e.Kind} {e.Position.X},{e.Position.Y}");
        }

        Assert.Equal([
            "1 Down 100,600", "2 Move 100,550", "4 Move 100,420", "4 Move 100,380", "4 Up 100,380",
            "8 Down 50,60", "8 Move 50,40", "8 Up 50,40", "10 Down 0,0", "11 Move 0,5", "12 Move 0,10", "13 Up 0,10",
        ], seen);
    }

    /// <summary>
    /// CompareRuns returns one entry for each difference it finds, and none when the runs agree.
    /// </summary>
    [Fact]
    public void TwoRunsRepeatWhenScoresTurnsAndInputsAgree()
    {
        JsonObject run = JsonNode.Parse("""{"scores":["0:0","2:0"],"score":{"home":2,"away":0},"turn":900,"inputs":["189 0 Down 1,2 Gaming"],"frames":7000}""")!.AsObject();
        // Going through text gives a separate copy, so the edits below leave the first run as it
        // was.
        JsonObject same = JsonNode.Parse(run.ToJsonString())!.AsObject();
        // A timing that only one of the two reports holds must not count as a difference.
        same["firstScreenMs"] = 12;
        Assert.Empty(ReportChecks.CompareRuns(run, same));
        JsonObject late = JsonNode.Parse(run.ToJsonString())!.AsObject();
        // Two fields are changed, the inputs and the turn, and each must be reported by itself,
        // which makes the count 2.
        late["inputs"] = new JsonArray("190 0 Down 1,2 Gaming");
        late["turn"] = 901;
        Assert.Equal(2, ReportChecks.CompareRuns(run, late).Count);
    }

    [Fact]
    public void AHugeSwipeIsReadAtOnceAndPlaysAsItGoes()
    {
        // Ten million steps: expanded while parsing this took 1.3 GB; it is one event until it plays.
        InputScript script = InputScript.Parse("2 swipe 0 0 1000 0 10000000\n3 key Space");
        // One event for the swipe and one for the key: the steps are not stored as events.
        Assert.Equal(2, script.Events.Count);
        var input = new ScriptedInput(script, new Vector2(1280, 720));
        var touches = new TouchInput(input);
        // Playing starts directly at frame 2, without an Advance(1) before it.
        input.Advance(2);
        touches.Update();
        input.Advance(3);
        touches.Update();
        Assert.True(input.IsKeyPressed(Key.Space));
        Assert.Equal(TouchPhase.Moved, touches.Touches[0].Phase);
        // One step is 1000 / 10000000 = 0.0001, and frame 3 is one step after the down. Four
        // decimals are just enough to tell this from a swipe that has not moved at all.
        Assert.Equal(0.0001f, touches.Touches[0].Position.X, 4);
    }

    [Fact]
    public void AResizeReachesTheWindowAndTheReportedSizeAndAChordHoldsItsKeysInItsFrame()
    {
        var input = new ScriptedInput(InputScript.Parse("2 resize 800 600\n3 key LeftAlt+Enter\n"), new Vector2(1280, 720));
        var sizes = new List<(int, int)>();
        // The callback has to be set before the frame that holds the resize, because Advance calls
        // it while playing that frame. ScreenSize must follow as well, since pointer code reads
        // the size from the input.
        input.Resize = (w, h) => sizes.Add((w, h));
        input.Advance(2);
        Assert.Equal([(800, 600)], sizes);
        Assert.Equal(new Vector2(800, 600), input.ScreenSize);
        input.Advance(3);
        Assert.True(input.IsKeyPressed(Key.Enter) && input.IsKeyDown(Key.LeftAlt));
        // Frame 4 has no event of its own; moving on to it is what lets go of the chord's keys.
        input.Advance(4);
        Assert.False(input.IsKeyDown(Key.LeftAlt));
    }

    [Theory]
    [InlineData("5 resize 0 600", 1, "at least 1")]
    [InlineData("5 resize 1.5 600", 1, "whole numbers")]
    [InlineData("5 key LeftAlt+Nope", 1, "unknown key")]
    [InlineData("x down 1 2", 1, "frame must be a whole number")]
    [InlineData("0 up", 1, "frames count from 1")]
    [InlineData("\n5 down 1", 2, "wrong number of values")]
    [InlineData("5 move 1 nan", 1, "is not a point")]
    [InlineData("5 key NoSuchKey", 1, "unknown key")]
    [InlineData("5 key 32", 1, "unknown key")]
    [InlineData("5 swipe 0 0 1 1 0", 1, "at least one step")]
    [InlineData("5 jump", 1, "unknown event")]
    [InlineData("1 key A,B", 1, "unknown key 'A,B'")]
    [InlineData("9223372036854775807 up", 1, "frames go up to 100000000")]
    [InlineData("100000000 swipe 0 0 1 1 1000000000000", 1, "a swipe takes at most 100000000 steps")]
    public void ABadLineNamesItsFileAndLine(string text, int line, string message)
    {
        // The second argument is only the name put in front of the message; the text comes from
        // the first, and no run.txt is needed.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "run.txt"));
        Assert.StartsWith($"run.txt:{line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void InputAndReportOptionsAreCheckedAndAFrameCountWithInputRunsOnTheFrameClock()
    {
        string script = Path.Combine(mFolder, "in.txt");
        File.WriteAllText(script, "3 down 1 1\n4 up\n");
        string report = Path.Combine(mFolder, "r.json");

        // TryParse reads and parses the script itself, so a bad script is refused here, before a
        // run begins. That is why the options already hold the 2 parsed events.
        Assert.True(RunOptions.TryParse(["--input", script, "--report", report, "--frames", "9"], _ => null, out RunOptions options, out _));
        Assert.Equal((script, report, 2), (options.InputPath, options.ReportPath, options.Input!.Events.Count));
        Assert.True(options.FixedFrameClock);
        // The same input without a frame count leaves the fixed clock off: it takes both options
        // together to turn it on.
        Assert.True(RunOptions.TryParse(["--input", script], _ => null, out RunOptions untimed, out _));
        Assert.False(untimed.FixedFrameClock);

        // The script is overwritten in place with a "down" that lacks its y, and the next TryParse
        // must read the file again and pass on the parser's message with file name and line.
        File.WriteAllText(script, "3 down 1\n");
        Assert.False(RunOptions.TryParse(["--input", script], _ => null, out _, out string bad));
        Assert.Contains("in.txt:1:", bad);
        Assert.False(RunOptions.TryParse(["--input", Path.Combine(mFolder, "none.txt")], _ => null, out _, out string missing));
        Assert.Contains("does not exist", missing);
        // The folder "no" was never created, so the report would have nowhere to go.
        Assert.False(RunOptions.TryParse(["--report", Path.Combine(mFolder, "no", "r.json")], _ => null, out _, out string folder));
        Assert.Contains("existing folder", folder);
        // A folder given as the report is refused before the run, and nothing is left beside it.
        Assert.False(RunOptions.TryParse(["--report", mFolder], _ => null, out _, out string isFolder));
        Assert.Contains("existing folder", isFolder);
        Assert.False(File.Exists(mFolder + ".tmp"));
    }

    [Fact]
    public void TheFrameClockMovesOneFrameAReading()
    {
        // Reading Now has a side effect: it returns the current time and then steps on, so the
        // first reading is 0. Code that reads it twice in a frame moves two frames. The step 0.25
        // is exact in binary, so the values can be compared without a tolerance.
        var clock = new FrameClock(0.25);
        Assert.Equal([0, 0.25, 0.5], new[] { clock.Now, clock.Now, clock.Now });
    }

    /// <summary>
    /// Builds the report of a match that passes each check, so a test need only replace the part it
    /// wants to fail. The arguments are pasted in as raw JSON and must be valid JSON themselves.
    /// Scores and texts have no defaults because they have to agree with each other. With the $$
    /// prefix single braces are plain text, and only doubled ones insert a value.
    /// </summary>
    private static JsonObject Report(string scores, string texts, string cameras = "[\"A\",\"B\"]",
        string end = "[\"GAME OVER\",\"LOSE\"]", string last = "[\"2 : 4\"]",
        string replays = "[\"start 2:4 frame 9\",\"end frame 12\"]", string shows = "[\"end\"]",
        string moments = "{\"chance ball\":1,\"double score\":2,\"grade Normal\":3,\"grade Perfect\":1,\"kill goal\":1}") => (JsonObject)JsonNode.Parse(
        $$"""{"scores":{{scores}},"scoreTexts":{{texts}},"liveCameras":{{cameras}},"matchStates":["Playing","Over","Result"],"endTips":{{end}},"canvasTexts":{{last}},"replays":{{replays}},"shows":{{shows}},"duelEvents":{{moments}},"pictureFrames":5800}""")!;

    [Fact]
    public void TheReportCheckPassesAWholeMatchAndNamesWhatIsMissing()
    {
        // The board's texts are the same scores padded to two digits: "2:4" has to appear as
        // "02:04".
        const string SCORES = "[\"0:0\",\"2:0\",\"2:4\"]", TEXTS = "[\"00:00\",\"02:00\",\"02:04\"]";
        Assert.Empty(ReportChecks.Check(Report(SCORES, TEXTS)));

        // Contains lets other failures stand beside the expected one, since one spoiled part can
        // break several checks. Empty and Equal are used where no other failure may appear.
        Assert.Contains(ReportChecks.Check(Report(SCORES, "[\"00:00\",\"02:00\"]")), f => f.Contains("score board showed"));
        Assert.Contains(ReportChecks.Check(Report("[\"0:0\"]", "[\"00:00\"]")), f => f.Contains("never changed"));
        // Two entries with the same name count as one camera.
        Assert.Contains(ReportChecks.Check(Report(SCORES, TEXTS, cameras: "[\"A\",\"A\"]")), f => f.Contains("two different live cameras"));
        Assert.Contains(ReportChecks.Check(Report(SCORES, TEXTS, end: "[\"GAME OVER\"]")), f => f.Contains("win or lose"));
        Assert.Contains(ReportChecks.Check(Report(SCORES, TEXTS, last: "[]")), f => f.Contains("\"2 : 4\""));
        // The default shows hold only "end", which does not stand in for a replay. The next check
        // passes without replays because a goal show is there instead.
        Assert.Contains(ReportChecks.Check(Report(SCORES, TEXTS, replays: "[]")), f => f.Contains("no replay or goal show"));
        Assert.Empty(ReportChecks.Check(Report(SCORES, TEXTS, replays: "[]", shows: "[\"goal_cheer_m\",\"end\"]")));
        // The start of a replay names a score, and 0:0 is the score before any goal.
        Assert.Contains(ReportChecks.Check(Report(SCORES, TEXTS, replays: "[\"start 0:0\",\"end\"]")), f => f.Contains("which no goal reached"));
        Assert.Contains(ReportChecks.Check(Report(SCORES, TEXTS, replays: "[\"start 2:4\"]")), f => f.Contains("never ended"));
        Assert.Contains(ReportChecks.Check(Report(SCORES, TEXTS, shows: "[]")), f => f.Contains("end show"));
        Assert.Contains(ReportChecks.Check(Report(SCORES, TEXTS, moments: "{\"chance ball\":1,\"double score\":2,\"grade Perfect\":1}")),
            f => f.StartsWith("no kill goal", StringComparison.Ordinal));
        // A moment listed with a count of 0 is as good as missing.
        Assert.Contains(ReportChecks.Check(Report(SCORES, TEXTS, moments: "{\"grade Normal\":4,\"grade Perfect\":0,\"chance ball\":1,\"double score\":1,\"kill goal\":1}")),
            f => f.StartsWith("no grade Perfect", StringComparison.Ordinal));
        JsonObject silent = Report(SCORES, TEXTS);
        // The base report has no "sounds" at all and passes, so it is the empty list that fails
        // and not the absent one.
        silent["sounds"] = new JsonArray();
        Assert.Contains(ReportChecks.Check(silent), f => f.Contains("\"sounds\""));

        // A frame that lost the play fails the run, named with what left the picture; a run whose picture was never
        // checked fails too.
        JsonObject lost = Report(SCORES, TEXTS);
        lost["outOfPicture"] = new JsonArray("frame 3380 1024x768: You below (LeftToe at -12)");
        Assert.Equal(["the picture lost the play in frame 3380 1024x768: You below (LeftToe at -12)"], ReportChecks.Check(lost));
        // outOfPicture is still set here, so the report has more than one failure and Contains is
        // needed.
        lost.Remove("pictureFrames");
        Assert.Contains(ReportChecks.Check(lost), f => f.Contains("had its picture checked"));

        // Logged errors fail the run, named; warnings do not; beyond a few (or dropped by the report) they are counted.
        JsonObject logged = Report(SCORES, TEXTS);
        logged["logWarnings"] = new JsonArray("[Warning][Audio] no audio device");
        Assert.Empty(ReportChecks.Check(logged));
        logged["logErrors"] = new JsonArray("[Error][Effect] buff:400100 effect not played");
        Assert.Equal(["the run logged an error: [Error][Effect] buff:400100 effect not played"], ReportChecks.Check(logged));
        // 7 listed errors and 3 dropped make the 10 in the last message. The 6 failures are that
        // total and five before it, so a long log cannot flood the result.
        logged["logErrors"] = new JsonArray([.. Enumerable.Range(0, 7).Select(i => (JsonNode?)JsonValue.Create("[Error] " + i))]);
        logged["dropped"] = new JsonObject { ["logErrors"] = 3 };
        IReadOnlyList<string> many = ReportChecks.Check(logged);
        Assert.Equal(6, many.Count);
        Assert.Equal("the run logged 10 errors in all", many[^1]);
    }

    /// <summary>
    /// Builds the report of one window in an online match that ended 2:0. Players is pasted inside
    /// quotes and is given as plain text, while the other arguments are raw JSON.
    /// </summary>
    private static JsonObject Online(string players, string scores = "[\"0:0\",\"2:0\"]", string final = "{\"home\":2,\"away\":0}",
        string screens = "[\"Lobby\",\"Online\",\"Match\",\"Result\",\"Lobby\"]", string errors = "[]",
        string hashes = "[\"300 00000000000000aa\",\"612 00000000000000bb\"]") => (JsonObject)JsonNode.Parse(
        $$"""{"screens":{{screens}},"onlinePlayers":["{{players}}"],"scores":{{scores}},"score":{{final}},"matchStates":["Playing","Result"],"onlineError":{{errors}},"stateHashes":{{hashes}}}""")!;

    [Fact]
    public void TheOnlineCheckWantsOneMatchSeenAlikeWithEachWindowsOwnPlayerAsYou()
    {
        // Each window calls its own player "You", so the two reports of one match name the players
        // differently and still agree: "You" must stand on opposite sides.
        Assert.Empty(ReportChecks.CheckOnline(Online("You v b"), Online("a v You")));

        Assert.Contains(ReportChecks.CheckOnline(Online("You v b"), Online("You v b")), f => f.Contains("both windows"));
        Assert.Contains(ReportChecks.CheckOnline(Online("a v b"), Online("a v You")), f => f.Contains("exactly one"));
        // Only the course of the scores differs here and the final score is the same; the next
        // check turns that round.
        Assert.Contains(ReportChecks.CheckOnline(Online("You v b"), Online("a v You", scores: "[\"0:0\",\"0:2\"]")), f => f.Contains("scores differ"));
        Assert.Contains(ReportChecks.CheckOnline(Online("You v b"), Online("a v You", final: "{\"home\":0,\"away\":2}")), f => f.Contains("final scores"));
        Assert.Contains(ReportChecks.CheckOnline(Online("You v b", screens: "[\"Lobby\",\"Online\",\"Lobby\"]"), Online("a v You")),
            f => f.StartsWith("client 1: the screens", StringComparison.Ordinal));
        // Failures found in a single report are headed "client 1" or "client 2" after the order of
        // the arguments.
        Assert.Contains(ReportChecks.CheckOnline(Online("You v b"), Online("a v You", errors: "[\"lost\"]")), f => f.Contains("client 2: online play stopped: lost"));
        // The same score from states apart: the first turn whose hashes differ is named.
        Assert.Equal(["the match states differ: \"612 00000000000000bb\" against \"612 00000000000000cc\""],
            ReportChecks.CheckOnline(Online("You v b"), Online("a v You", hashes: "[\"300 00000000000000aa\",\"612 00000000000000cc\"]")));
        // Missing hashes fail too, as without them nothing would show that both sides played the
        // same states.
        Assert.Contains(ReportChecks.CheckOnline(Online("You v b"), Online("a v You", hashes: "[]")), f => f.Contains("no state hash"));
        JsonObject logged = Online("a v You");
        logged["logErrors"] = new JsonArray("[Error][Net] bad body");
        Assert.Equal(["client 2: the run logged an error: [Error][Net] bad body"], ReportChecks.CheckOnline(Online("You v b"), logged));
    }
}
