/*
 * Checks how short texts and XML elements turn into EventTrigger, Duration, CameraTarget and
 * CameraLink values. Most theories come in pairs, one listing accepted spellings with their
 * results and one listing texts that must end in a FormatException. Element turns an XML string
 * into the node that the camera constructors read. The tests share no state and need no loader.
 */
using System.Xml;
using IM;

namespace Core.Tests.config;

/// <summary>Small texts that table cells and match-show elements carry.</summary>
public sealed class TableTextTests
{
    /// <summary>
    /// A text splits at colons into a type, its arguments and ignored extra pieces; blanks separate
    /// the arguments. The type may be a name or a number, so "9" is Goal. Argument names are looked
    /// up by type: "Layup 1" under NoGoal gives 2 and 1. Without a colon Arguments is null, and an
    /// empty type gives None while its arguments are still read.
    /// </summary>
    public static TheoryData<string, TriggerEventType, double[]?> TriggerCases => new()
    {
        { "StateEnter:Shoot", TriggerEventType.StateEnter, [10] },
        { "Goal:2", TriggerEventType.Goal, [2] },
        { "Goal:Dunk", TriggerEventType.Goal, [3] },
        { "NoGoal:Layup 1", TriggerEventType.NoGoal, [2, 1] },
        { "Command:BigBang", TriggerEventType.Command, [130] },
        { "CycleTrigger:1.5", TriggerEventType.CycleTrigger, [1.5] },
        { "CycleTrigger:-2:ignored", TriggerEventType.CycleTrigger, [-2] },
        { "", TriggerEventType.None, null },
        { "Goal", TriggerEventType.Goal, null },
        { "9", TriggerEventType.Goal, null },
        { ":1", TriggerEventType.None, [1] },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void EventTriggerReadsTypeAndArguments(string text, TriggerEventType type, double[]? arguments)
    {
        EventTrigger trigger = EventTrigger.Parse(text);
        Assert.Equal(type, trigger.Type);
        // The null-conditional call keeps a missing argument list apart from an empty one.
        Assert.Equal(arguments, trigger.Arguments?.Select(a => (double)a).ToArray());
    }

    /// <summary>
    /// Argument errors quote the whole text and then the bad token. Two blanks in a row produce an
    /// empty token, so that message ends in a blank. Names must match in full and by case, and must
    /// suit the type: Break is refused under Goal. An unknown type is reported by its name alone.
    /// </summary>
    [Theory]
    [InlineData("CycleTrigger:fast", "Illegal EventTrigger:CycleTrigger:fast fast")]
    [InlineData("StateEnter:Shoot  Break", "Illegal EventTrigger:StateEnter:Shoot  Break ")]
    [InlineData("StateEnter:Shooting", "Illegal EventTrigger:StateEnter:Shooting Shooting")]
    [InlineData("Goal:Break", "Illegal EventTrigger:Goal:Break Break")]
    [InlineData("Scored:1", "Scored")]
    [InlineData("goal", "goal")]
    public void EventTriggerRejectsUnknownNamesAndTokens(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => EventTrigger.Parse(text));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// A lone number is a time of type Natural; with a colon the first piece is the type number and
    /// a third piece is ignored. Type 2 is passed through as a plain cast.
    /// </summary>
    [Theory]
    [InlineData("5", Duration.Types.Natural, "5")]
    [InlineData("1:2.5", Duration.Types.Match, "2.5")]
    [InlineData("0:3:x", Duration.Types.Natural, "3")]
    [InlineData("2:1", (Duration.Types)2, "1")]
    public void DurationReadsTypeAndTime(string text, Duration.Types type, string time)
    {
        Duration duration = Duration.Parse(text);
        Assert.Equal(type, duration.Type);
        Assert.Equal(Number.Parse(time), duration.Time);
    }

    /// <summary>
    /// The type has to be numeric, so "a:1" fails, and an empty time after the colon is an error
    /// and does not count as zero.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("a:1")]
    [InlineData("1:")]
    public void DurationRejectsMalformedTexts(string text)
    {
        Assert.Throws<FormatException>(() => Duration.Parse(text));
    }

    private static XmlElement Element(string xml)
    {
        // The null resolver keeps the document from fetching external resources.
        var document = new XmlDocument { XmlResolver = null };
        document.LoadXml(xml);
        return document.DocumentElement!;
    }

    /// <summary>
    /// Targets can be given by name or number: follow "0" is Ball and aim "2" is Basket. A missing
    /// followEnable means true, and "True" is accepted with its capital.
    /// </summary>
    [Theory]
    [InlineData("<Cam id=\"4\" follow=\"Player\" aim=\"Basket\"/>", 4, CameraTargetType.Player, CameraTargetType.Basket, true)]
    [InlineData("<Cam id=\"2\" follow=\"0\" aim=\"2\" followEnable=\"false\"/>", 2, CameraTargetType.Ball, CameraTargetType.Basket, false)]
    [InlineData("<Cam id=\"1\" follow=\"Ball\" aim=\"Ball\" followEnable=\"True\"/>", 1, CameraTargetType.Ball, CameraTargetType.Ball, true)]
    public void CameraTargetReadsItsAttributes(string xml, int camera, CameraTargetType follow, CameraTargetType aim, bool followEnable)
    {
        var target = new CameraTarget(Element(xml));
        Assert.Equal((camera, follow, aim, followEnable), (target.Camera, target.Follow, target.Aim, target.FollowEnable));
    }

    /// <summary>
    /// The attributes id, follow and aim are required. A target number without a member, such as 7,
    /// is refused, in contrast to the type number of Duration.
    /// </summary>
    [Theory]
    [InlineData("<Cam follow=\"Ball\" aim=\"Ball\"/>")]
    [InlineData("<Cam id=\"1\" aim=\"Ball\"/>")]
    [InlineData("<Cam id=\"1\" follow=\"Ball\"/>")]
    [InlineData("<Cam id=\"1\" follow=\"\" aim=\"Ball\"/>")]
    [InlineData("<Cam id=\"1\" follow=\"Sky\" aim=\"Ball\"/>")]
    [InlineData("<Cam id=\"1\" follow=\"Ball\" aim=\"7\"/>")]
    [InlineData("<Cam id=\"x\" follow=\"Ball\" aim=\"Ball\"/>")]
    [InlineData("<Cam id=\"1\" follow=\"Ball\" aim=\"Ball\" followEnable=\"yes\"/>")]
    public void CameraTargetRejectsMissingOrMalformedAttributes(string xml)
    {
        Assert.Throws<FormatException>(() => new CameraTarget(Element(xml)));
    }

    [Fact]
    public void CameraLinkReadsFromItsGroupStateAndAttributes()
    {
        // The first state comes from the constructor argument, since the element does not hold it;
        // the second is read from nextSkill.
        var link = new CameraLink(PlayerStateType.Shoot,
            Element("<Link curCameraId=\"3\" nextSkill=\"Block\" nextCameraId=\"5\" goalType=\"Far\"/>"));
        Assert.Equal((PlayerStateType.Shoot, 3, PlayerStateType.Block, 5, GoalType.Far),
            (link.PlayerState1, link.CurCameraId, link.PlayerState2, link.NextCameraId, link.NextGoalType));

        // The number 16 gives the same state as the name "Block" above, and a missing goalType
        // becomes None.
        var open = new CameraLink(PlayerStateType.Dunk, Element("<Link curCameraId=\"1\" nextSkill=\"16\" nextCameraId=\"2\"/>"));
        Assert.Equal((PlayerStateType.Block, GoalType.None), (open.PlayerState2, open.NextGoalType));

        // Only nextSkill differs in kind from the accepted link, so the unknown name "Jump" causes
        // the failure.
        Assert.Throws<FormatException>(() => new CameraLink(PlayerStateType.Dunk,
            Element("<Link curCameraId=\"1\" nextSkill=\"Jump\" nextCameraId=\"2\"/>")));
    }
}
