/*
 * Checks that clip data survives writing and reading, how a normalized time picks and blends
 * frames, and which malformed input is refused. Most tests describe a clip with ClipDef, load it
 * and fetch it by the hash of its name. The refusal tests work on serialized bytes instead:
 * Replace swaps one member of a valid object graph, and Read parses the result and returns the
 * error message.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

public sealed class SampleDataTests
{
    /// <summary>
    /// Frames are placed at multiples of the sampler's own interval, because lookup turns a time
    /// into a frame index by this grid.
    /// </summary>
    private static readonly Number STEP = SampleData.SampleInterval;

    /// <summary>Three frames at 0, 1/30 and 2/30 s moving along X by 3, 6 and angle 0, 10, 20.</summary>
    private static ClipDef ThreeFrames() => new()
    {
        Name = "sd.three",
        Length = STEP * 2,
        Speed = [N("1.5"), N("2.5")],
        Frames = [(Number.Zero, Vector3.Zero, Number.Zero), (STEP, new Vector3(3, 0, 0), new Number(10)), (STEP * 2, new Vector3(6, 0, 0), new Number(20))],
        KeyPositions = [(41, MountPoint.RightHand, [new Vector3(1, 2, 3), new Vector3(4, 5, 6)])],
        DribblePeriods = [new DribbleDef { OutTime = N("0.1"), OutPoint = MountPoint.RightHand, BounceTime = N("0.3"), InTime = N("0.5"), InPoint = MountPoint.LeftHand, InPos = [Vector3.One] }],
        HitGround = [(N("0.25"), Foot.Right)],
    };

    [Fact]
    public void ClipFilesRoundTripWithPairsMapsAndLists()
    {
        SampleData data = Clips(ThreeFrames(), new ClipDef { Name = "sd.bare", Length = Number.One });
        SampleData.Clip clip = data.GetClipData(H("sd.three"))!;

        Assert.Equal(("sd.three", STEP * 2), (clip.ClipName, clip.Length));
        Assert.Equal([N("1.5"), N("2.5")], clip.Speed!);
        Assert.Equal(3, clip.Frames!.Length);
        // The first argument is the index within the list of event 41, so 1 picks the second
        // point; the mount point comes back with it.
        Assert.Equal((MountPoint.RightHand, new Vector3(4, 5, 6)), clip.GetKeyPosition(1, 41));
        DribblePeriod period = Assert.Single(clip.DribblePeriods!);
        Assert.Equal((N("0.5"), MountPoint.LeftHand, Vector3.One), (period.InTime, period.InPoint, period.InPos[0]));
        Assert.Equal(Foot.Right, Assert.Single(clip.HitGroundEvts!).HitFoot);
        Assert.Equal("sd.three", HashMapper.GetString(H("sd.three")));

        // A clip with only a name and a length has no frames. Optional lists stay null, and asking
        // for a sample or key position throws with the clip's name instead of returning zero.
        SampleData.Clip bare = data.GetClipData(H("sd.bare"))!;
        Assert.False(bare.RootMotionEnabled);
        Assert.Null(bare.DribblePeriods);
        Assert.Equal("GetSample: RootMotion not enabled. Clip:sd.bare", Assert.Throws<InvalidOperationException>(() => bare.GetSample(Number.Zero)).Message);
        Assert.Equal("No key position. Clip:sd.bare EvtID:41", Assert.Throws<InvalidOperationException>(() => bare.GetKeyPosition(0, 41)).Message);
        Assert.StartsWith("Clip:sd.three", data.ToString());
        Assert.Contains("\nFrames count:3", clip.ToString("DF"));
    }

    [Fact]
    public void ClipTableLoadsTheDirectoryAndRefusesRepeatsAndForeignRoots()
    {
        // Two files hold the same clip. Clips are keyed by their name and not by the file's, so
        // the second file is refused and the error names it.
        var loader = new BytesLoader().DirFile(SampleData.DIRECTORY, "a", ThreeFrames().Write()).DirFile(SampleData.DIRECTORY, "b", ThreeFrames().Write());
        var table = new SampleData { Loader = loader };
        var error = Assert.Throws<ConfigReadException>(table.Parse);
        Assert.Equal("b: clip sd.three(" + H("sd.three") + ") is already loaded", error.Message);

        var skipped = new SampleData();
        // The capture must be in place before the parse below, or the logged message would be
        // missed.
        using var log = new LogCapture();
        // A sample is a class the reader accepts, but not as the root of a clip file. Such a file
        // is logged and skipped, leaving the count at 0.
        NrbfObject sample = new NrbfObject(SampleData.ClassNames.SAMPLE, "Core")
            .Add("Position", ControllerDef.WriteVector3(Vector3.Zero)).Add("HoriAngle", ControllerDef.WriteNumber(Number.Zero));
        skipped.ParseFile("odd", NrbfWriter.Write(sample));
        Assert.Equal(0, skipped.ClipCount);
        Assert.Contains(log.Messages, m => m.Contains("odd: the root object is not a clip"));

        // A class outside the accepted set is treated more strictly than a wrong root: the parse
        // throws instead of logging.
        Assert.Contains("IM.AnimCtrlData\" is not allowed", Assert.Throws<DataResourceException>(
            () => skipped.ParseFile("ctrl", new ControllerDef().Write())).Message);
        // An unknown hash is not an exception: the caller gets null and an error is logged, so
        // callers have to handle null.
        Assert.Null(skipped.GetClipData(H("sd.nothing")));
        Assert.Contains(log.Errors, m => m.Contains("No clip data for hash:"));
    }

    [Fact]
    public void SamplesStepBackAndInterpolateBetweenFrames()
    {
        SampleData.Clip clip = Clips(ThreeFrames()).GetClipData(H("sd.three"))!;
        // The argument is normalized, so 1 means the clip's end at two steps, which is the last
        // frame.
        Assert.Equal(new Vector3(6, 0, 0), clip.GetSample(Number.One).Position);
        // Times past 1 are held at the end, so 7 gives the last frame's angle of 20.
        Assert.Equal(new Number(20), clip.GetSample(N("7")).HoriAngle);

        // u = 0.4: t is about 0.027 s, the index rounds to 1 and t lies before frame 1, so frames 0 and 1 blend at 0.8.
        Number w = N("0.4") * (STEP * 2) / STEP;
        SampleData.Sample s = clip.GetSample(N("0.4"));
        // The expected values go through the same interpolation with the same weight, which allows
        // an exact comparison.
        Assert.Equal(IM.Math.LerpAngle(Number.Zero, new Number(10), w), s.HoriAngle);
        Assert.Equal(Vector3.Lerp(Vector3.Zero, new Vector3(3, 0, 0), w), s.Position);
        // Compares with a plain number as well, 0.8 of the way from 0 to 10, so a mistake inside
        // LerpAngle itself cannot hide on both sides.
        Assert.True(Number.Approximately(new Number(8), s.HoriAngle, Number.FromRaw(200)));
        Assert.Equal(Vector3.Zero, clip.GetSample(Number.Zero).Position);
    }

    [Theory]
    // Frames at the origin with one heading sample that frame; with headings apart or a frame off the origin they mix.
    [InlineData(15, 15, 0, "15")]
    [InlineData(0, 10, 0, "mix")]
    [InlineData(15, 15, 3, "mix")]
    public void StillFramesSampleTheirFrameAndOthersStillMix(int heading0, int heading1, int x1, string expected)
    {
        var def = new ClipDef
        {
            Name = "sd.still." + heading0 + "." + heading1 + "." + x1,
            Length = STEP,
            Frames = [(Number.Zero, Vector3.Zero, new Number(heading0)), (STEP, new Vector3(x1, 0, 0), new Number(heading1))],
        };
        SampleData.Clip clip = Clips(def).GetClipData(H(def.Name))!;
        // Sixteenths of the clip, both ends included. The case expecting 15 is checked at all 17
        // times, the mixed cases only below one half.
        for (int i = 0; i <= 16; i++)
        {
            Number u = new Number(i) / new Number(16);
            SampleData.Sample s = clip.GetSample(u);
            if (expected == "15") Assert.Equal((Vector3.Zero, new Number(15)), (s.Position, s.HoriAngle));
            // Before half the step the index rounds to frame 0, and the two frames mix by the time between them.
            if (i >= 8) continue;
            // The clip is one step long, so the weight is time over step, written out in full to
            // round as the sampler does. At i = 4 with headings 0 and 10, the weight is about 0.25
            // and the heading about 2.5.
            SampleData.Sample mixed = SampleData.Sample.Lerp(clip.Frames![0].Value, clip.Frames[1].Value, u * STEP / STEP);
            Assert.Equal((mixed.Position, mixed.HoriAngle), (s.Position, s.HoriAngle));
        }
    }

    [Fact]
    public void StillFramesOutOfOrderStillFail()
    {
        // The third frame is stamped at half a step, though its place in the list stands for two
        // steps. At 0.6 the time is 1.2 steps, past frame 1, and frame 2 does not lie after it.
        // All values are zero, so a shortcut for still frames must not skip the order check.
        var def = new ClipDef
        {
            Name = "sd.still.disorder",
            Length = STEP * 2,
            Frames = [(Number.Zero, Vector3.Zero, Number.Zero), (STEP, Vector3.Zero, Number.Zero), (STEP / Number.Two, Vector3.Zero, Number.Zero)],
        };
        SampleData.Clip clip = Clips(def).GetClipData(H(def.Name))!;
        Assert.StartsWith("Sample data error, Clip:sd.still.disorder Time:", Assert.Throws<InvalidOperationException>(() => clip.GetSample(N("0.6"))).Message);
    }

    [Theory]
    // Lengths on and off the sample grid: a still track samples zero at every normalized time and never fails.
    [InlineData("0.0333")]
    [InlineData("0.0667")]
    [InlineData("0.5")]
    [InlineData("0.51")]
    [InlineData("1.234")]
    [InlineData("2")]
    public void AStillTrackOnTheGridSamplesZeroAtEveryTime(string length)
    {
        var def = new ClipDef { Name = "sd.zero." + length, Length = N(length) }.Sampled(_ => (Vector3.Zero, Number.Zero));
        SampleData.Clip clip = Clips(def).GetClipData(H(def.Name))!;
        // This is a promise about every later sample, so the loop below tests it against GetSample
        // for each raw value from 0 to one.
        Assert.True(clip.SamplesZeroThroughout());
        for (long raw = 0; raw <= Number.One.Raw; raw++)
        {
            // Tests first and fails by hand so that the message is built only for a failing value,
            // not on every pass of a long loop.
            if (!clip.GetSample(Number.FromRaw(raw)).IsZero) Assert.Fail("not zero at " + raw);
        }
    }

    [Theory]
    // A frame off the origin or turned, a key off the grid, a length beyond the frames, a single frame.
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("offgrid")]
    [InlineData("short")]
    [InlineData("single")]
    public void OtherTracksAreNotTakenForZero(string kind)
    {
        // Starts from a still track on the grid whose length matches its last frame. Each case
        // then spoils one condition, so a wrong answer points at the check that was missed.
        var frames = new List<(Number, Vector3, Number)> { (Number.Zero, Vector3.Zero, Number.Zero), (STEP, Vector3.Zero, Number.Zero), (STEP * 2, Vector3.Zero, Number.Zero) };
        Number length = STEP * 2;
        switch (kind)
        {
            // One raw unit is the smallest possible offset, so the test for zero has to be exact,
            // without a tolerance.
            case "moved": frames[1] = (STEP, new Vector3(0, 0, Number.FromRaw(1)), Number.Zero); break;
            case "turned": frames[2] = (STEP * 2, Vector3.Zero, Number.FromRaw(1)); break;
            case "offgrid": frames[1] = (STEP + Number.FromRaw(1), Vector3.Zero, Number.Zero); break;
            // The last frame is at two steps, so the second half of this length has no frames, and
            // sampling there would fail instead of giving zero.
            case "short": length = STEP * 4; break;
            // The length drops to zero as well, so that the track is not refused merely for
            // running past its frames.
            case "single": frames.RemoveRange(1, 2); length = Number.Zero; break;
        }
        var def = new ClipDef { Name = "sd.notzero." + kind, Length = length, Frames = frames };
        Assert.False(Clips(def).GetClipData(H(def.Name))!.SamplesZeroThroughout());
    }

    [Fact]
    public void ATimeBeyondTheFramesFails()
    {
        ClipDef longer = ThreeFrames();
        longer.Name = "sd.longer";
        // At normalized time 1 the lookup wants index 4, while the frames end at index 2. The
        // sampler reports this instead of holding the last frame.
        longer.Length = STEP * 4;
        SampleData.Clip clip = Clips(longer).GetClipData(H("sd.longer"))!;
        Assert.StartsWith("Sample data error, Clip:sd.longer Time:", Assert.Throws<InvalidOperationException>(() => clip.GetSample(Number.One)).Message);
        Assert.Contains("Index:4", Assert.Throws<InvalidOperationException>(() => clip.GetSample(Number.One)).Message);
    }

    [Fact]
    public void MapsAcceptOnlyTheDefaultComparersAndUniqueKeys()
    {
        NrbfObject graph = ThreeFrames().ToGraph();
        NrbfObject map = (NrbfObject)graph.Members.Single(m => m.Key == "KeyPosition").Value!;
        // Keeps the valid pairs and changes only the comparer's class, so the comparer must be the
        // reason for the refusal.
        var foreign = new NrbfObject(map.ClassName, null).Add("Version", 1)
            .Add("Comparer", new NrbfObject("System.Collections.Generic.EvilComparer`1[[System.Int32, mscorlib]]", null))
            .Add("HashSize", 3).Add("KeyValuePairs", map.Members.Single(m => m.Key == "KeyValuePairs").Value);
        Assert.Contains("comparer \"System.Collections.Generic.EvilComparer`1", Read(Replace(graph, "KeyPosition", foreign)));

        NrbfArray pairs = (NrbfArray)map.Members.Single(m => m.Key == "KeyValuePairs").Value!;
        // Lists the same pair twice, which gives key 41 two entries. A null comparer is not what
        // is refused here, as the empty map below has one too.
        var twice = new NrbfObject(map.ClassName, null).Add("Version", 2).Add("Comparer", null).Add("HashSize", 3)
            .Add("KeyValuePairs", NrbfArray.OfClass(pairs.ElementClassName!, null, (NrbfObject)pairs.Items[0]!, (NrbfObject)pairs.Items[0]!));
        Assert.Contains("key position 41 is listed twice", Read(Replace(graph, "KeyPosition", twice)));

        // An empty map carries no KeyValuePairs member at all. It must load as an empty map,
        // neither failing nor becoming null.
        var empty = new NrbfObject(map.ClassName, null).Add("Version", 0).Add("Comparer", null).Add("HashSize", 0);
        var data = new SampleData();
        data.ParseFile("x", NrbfWriter.Write(Replace(graph, "KeyPosition", empty)));
        Assert.Empty(data.GetClipData(H("sd.three"))!.KeyPosition!);

        // The array holds bare numbers where time and sample pairs belong, so the element's class
        // is what gets reported.
        Assert.Contains("is an object of class \"IM.Number\", expected a pair",
            Read(Replace(graph, "Frames", NrbfArray.OfClass(AnimDataNames.NUMBER, "Core", ControllerDef.WriteNumber(Number.Zero)))));
    }

    /// <summary>
    /// Each case tightens one limit and leaves the other loose enough. Three frames exceed an array
    /// limit of 2, and the nesting of pairs inside the clip goes deeper than 5.
    /// </summary>
    [Theory]
    [InlineData(2, 64, "exceeds the limit of 2")]
    [InlineData(1000, 5, "deeper than the limit of 5")]
    public void PairsAndMapsKeepToTheReadersLimits(int maxArray, int maxDepth, string message)
    {
        var limits = new DataResourceLimits { MaxArrayLength = maxArray, MaxDepth = maxDepth };
        // Calls the reader directly because the limits are passed in here; the name given must
        // come back in the error's FileName.
        var error = Assert.Throws<DataResourceException>(
            () => Utils.CreateDataResource<SampleData.Clip>(ThreeFrames().Write(), "Sample/sd.three", SampleData.DataTypes, limits));
        Assert.Contains(message, error.Message);
        Assert.Equal("Sample/sd.three", error.FileName);
    }

    /// <summary>
    /// Fails the test if parsing succeeds or throws another exception type. A new table for each
    /// call keeps clips from earlier reads from counting as repeats.
    /// </summary>
    private static string Read(NrbfObject graph) =>
        Assert.Throws<DataResourceException>(() => new SampleData().ParseFile("x", NrbfWriter.Write(graph))).Message;

    /// <summary>
    /// Copies the top level in member order and leaves the given graph unchanged, so one graph can
    /// serve several cases. Nested values are shared, not cloned. A member name that does not occur
    /// changes nothing and raises no error.
    /// </summary>
    private static NrbfObject Replace(NrbfObject graph, string member, object? value)
    {
        var copy = new NrbfObject(graph.ClassName, graph.LibraryName);
        foreach (var m in graph.Members) copy.Add(m.Key, m.Key == member ? value : m.Value);
        return copy;
    }
}
