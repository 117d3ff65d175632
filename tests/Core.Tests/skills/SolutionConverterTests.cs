/*
 * Checks the conversion of shoot solutions between protobuf messages and the game's own types.
 * RoundTrip serialises a message and decodes it with ProtoParser, so Converter works on what
 * survives the wire and not on the object the test built. The cases cover absent against empty
 * fields, null inputs, both encodings of repeated numbers, and a full trip from core to message
 * and back.
 */
using Google.Protobuf;
using IM;
using Raw = ConfigPbRawData;
using static Core.Tests.skills.Flights;

namespace Core.Tests.skills;

public class SolutionConverterTests
{
    /// <summary>
    /// Going through bytes matters because an unset submessage and an empty one must still be
    /// distinguishable after decoding.
    /// </summary>
    private static T RoundTrip<T>(T message) where T : IMessage<T>, new() => ProtoParser<T>.Decode(message.ToByteArray());

    /// <summary>
    /// A submessage that was never set leaves the core default in place, whereas one that is
    /// present but empty overwrites it with zero. OutVecFixed shows both: Vector3.One when absent,
    /// Vector3.Zero when empty.
    /// </summary>
    [Fact]
    public void AbsentNumbersKeepTheDefaultsWhileEmptyOnesReadZero()
    {
        InitParameters absent = Converter.ToCore(RoundTrip(new Raw.InitParameters { IsCleanShot = true, IsSuccess = true }))!;
        Assert.Equal((838861L, 4718592L, 524288L, 1048576L, 1048576L, 4718592L), (absent.GFixed.Raw, absent.H0.Raw, absent.HReduceFixed.Raw,
            absent.CircleOnVecFixed.Raw, absent.Count.Raw, absent.LastCurveHeight.Raw));
        // The counts come out as 0 and not as a default, because a plain integer field reads as 0
        // when it was not set.
        Assert.Equal((Vector3.One, Number.Zero, 0, 0, true, true), (absent.OutVecFixed, absent.HitBoardFactor, absent.VertCount, absent.HoriCount,
            absent.IsCleanShot, absent.IsSuccess));

        var emptyFields = new Raw.InitParameters
        {
            GFixed = new Raw.Number(), H0 = new Raw.Number(), HReduceFixed = new Raw.Number(), CircleOnVecFixed = new Raw.Number(),
            Count = new Raw.Number(), LastCurveHeight = new Raw.Number(), OutVecFixed = new Raw.Vector3(), GroundPos = new Raw.Vector3 { Y = new Raw.Number { Raw = 5 } },
        };
        InitParameters zero = Converter.ToCore(RoundTrip(emptyFields))!;
        Assert.Equal((0L, 0L, 0L, 0L, 0L, 0L), (zero.GFixed.Raw, zero.H0.Raw, zero.HReduceFixed.Raw, zero.CircleOnVecFixed.Raw, zero.Count.Raw, zero.LastCurveHeight.Raw));
        // Only Y was given for GroundPos, so its missing X and Z read as zero.
        Assert.Equal((Vector3.Zero, new Vector3(Number.Zero, Number.FromRaw(5), Number.Zero)), (zero.OutVecFixed, zero.GroundPos));
    }

    /// <summary>
    /// Without any parameter message the core object keeps its own defaults, so VertCount is 3
    /// here, though it reads 0 from a parameter message that leaves it out.
    /// </summary>
    [Fact]
    public void ASolutionWithoutParametersIsADefaultMiss()
    {
        ShootSolution s = Converter.ToCore(RoundTrip(new Raw.ShootSolution { ID = 3, Type = Raw.ShootType.Layup }))!;
        Assert.Equal((3, ShootType.Layup, false, 3, 838861L), (s.ID, s.Type, s.IsSuccess, s.InitParams.VertCount, s.InitParams.GFixed.Raw));
        Assert.Empty(s.CurveList);
        // The casts choose the overload. A null solution stays null, but a null number becomes
        // zero.
        Assert.Null(Converter.ToCore((Raw.ShootSolution?)null));
        Assert.Equal(Number.Zero, Converter.ToCore((Raw.Number?)null));
        Assert.Empty(Converter.ToCore(new Raw.SolutionSet())!.DistanceList);
    }

    /// <summary>
    /// Event kinds are carried over by numeric value, so the two enums must keep the same
    /// numbering. The end time was not set and reads as zero.
    /// </summary>
    [Fact]
    public void EventNumbersPassUnchanged()
    {
        var m = new Raw.EventInfo { StartTime = new Raw.Number { Raw = 7 }, Event = (Raw.BallEvent)16, CType = Raw.CurveType.ConstCcwCircle };
        EventInfo e = Converter.ToCore(RoundTrip(m))!;
        Assert.Equal((BallEvent.BoardEvtGoal, CurveType.ConstCcwCircle, 7L, 0L), (e.Event, e.CType, e.StartTime.Raw, e.EndTime.Raw));
    }

    /// <summary>
    /// Protobuf allows repeated numbers packed into one block, written singly or mixed. A parser
    /// must append them in wire order, so the three inputs give the same lists.
    /// </summary>
    [Theory]
    [InlineData("6A02 0507 7203 0001 02")]   // packed
    [InlineData("6805 6807 7000 7001 7002")] // one element per field
    [InlineData("6805 6A01 07 7202 0001 7002")] // mixed
    public void MembershipListsReadPackedOrNot(string hex)
    {
        // The blanks only group the digits for reading; Convert.FromHexString would reject them.
        var m = ProtoParser<Raw.ShootSolution>.Decode(Convert.FromHexString(hex.Replace(" ", string.Empty)));
        ShootSolution s = Converter.ToCore(m)!;
        Assert.Equal([5, 7], s.WeightIDs);
        Assert.Equal([0, 1, 2], s.CollectionsIDs);
    }

    /// <summary>
    /// Fills the optional fields with values that differ from one another, so that a swapped or
    /// dropped field shows up. The curves go into the two typed lists, because CurveList would be
    /// lost on the way out.
    /// </summary>
    private static ShootSolution Full()
    {
        ShootSolution s = Made(6);
        s.Type = ShootType.Layup;
        s.InitVel = V("0.5", "4", "11");
        s.MaxHeight = N("3.3");
        s.FinPos = V("0.1", "2.6", "12.2");
        s.FinVel = V("0.3", "-2", "0.1");
        s.ParaCurveList = [Rise(), Drop()];
        s.CircleCurveList = [Roll()];
        s.CurveList = [];
        InitParameters p = s.InitParams;
        (p.IsBounceIn, p.IsForward, p.IsHitBoard, p.AddMiddleState) = (true, true, true, true);
        (p.HitBoardFactor, p.AddUpForce, p.BxzFixed, p.VertCount, p.HoriCount) = (N("0.4"), N("0.2"), N("0.1"), 4, 6);
        p.GroundPos = V("1", "0", "2");
        // Zero differs from the default of this field, so leaving it out of the message would
        // bring back the default after decoding.
        p.GFixed = Number.Zero;  // written although zero
        return s;
    }

    [Fact]
    public void CoreToMessageToCoreKeepsEveryField()
    {
        var group = new SolutionGroup { ID = 8 };
        group.SuccessList.Add(Full());
        group.FailList.Add(Made(2));
        group.SuccessWeight.Shoot.Add(new Pair(1, 5));
        group.FailWeight.Layup.Add(new Pair(2, 3));

        Raw.SolutionGroup message = Converter.ToOrigin(group)!;
        Assert.Equal(0L, message.SuccessList[0].InitParams.GFixed.Raw);
        Assert.NotNull(message.SuccessList[0].InitParams.GFixed);
        Assert.Empty(message.FailList[0].ParaCurveList);   // CurveList is not written

        SolutionGroup back = Converter.ToCore(RoundTrip(message))!;
        // Message equality compares field by field, which catches a loss on the way back. A field
        // ignored in both directions would still pass, so the checks below read core values
        // directly.
        Assert.Equal(message, Converter.ToOrigin(back));
        ShootSolution s = back.SuccessList[0];
        Assert.Equal((6, ShootType.Layup, Number.Zero, 6, N("0.4")), (s.ID, s.Type, s.InitParams.GFixed, s.InitParams.HoriCount, s.InitParams.HitBoardFactor));
        Assert.Equal([CurveType.ReduceCircle], s.CircleCurveList.Select(c => c.CurveType));
        // Rise and Drop were added in that order, so the second curve also proves that the order
        // is kept.
        Assert.Equal(Drop(), s.ParaCurveList[1]);
        // Keys and values differ in each pair, so swapping them, or mixing up the success and fail
        // weights, would fail here.
        Assert.Equal((1, 5, 2, 3), (back.SuccessWeight.Shoot[0].Key, back.SuccessWeight.Shoot[0].Value, back.FailWeight.Layup[0].Key, back.FailWeight.Layup[0].Value));
        Assert.Equal([BallEvent.CollRim, BallEvent.CircleRim, BallEvent.CollRim, BallEvent.Goal], s.Events.Select(e => e.Event));

        // Distances and angles are checked on their own set, since the group above does not
        // contain them.
        var set = new SolutionSet { DistanceList = [N("3.5")], AngleList = [new Number(45), new Number(135)] };
        SolutionSet setBack = Converter.ToCore(RoundTrip(Converter.ToOrigin(set)!))!;
        Assert.Equal(set.DistanceList, setBack.DistanceList);
        Assert.Equal(set.AngleList, setBack.AngleList);
    }
}
