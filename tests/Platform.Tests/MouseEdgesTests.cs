using System.Numerics;
using System.Text;

namespace Platform.Tests;

public class MouseEdgesTests
{
    // Each frame: the edges one poll handed over ("d3" pressed at x 3, "u4" released at x 4; "!" the window lost the
    // focus). Each result: the frame's touch ("down X" when it began, "held X", "up X", "cancel X", "" for none).
    // The cursor stands at x 9 while the button is held.
    [Theory]
    [InlineData("press and release in one poll is a click", "d1 u2||", "down 1|up 2|")]
    [InlineData("two clicks in one poll are two clicks", "d1 u2 d3 u4|||", "down 1|up 2|down 3|up 4")]
    [InlineData("a release without a press is ignored", "u1|d2|u3|", "|down 2|up 3|")]
    [InlineData("a held button follows the cursor", "d1||u5|", "down 1|held 9|up 5|")]
    [InlineData("a second press while held changes nothing", "d1|d2|u3", "down 1|held 9|up 3")]
    [InlineData("a release then a press in one poll end and begin", "d1|u2 d3|u4|", "down 1|up 2|down 3|up 4")]
    [InlineData("losing the focus cancels the held touch", "d1|!|u3|d4", "down 1|cancel 9||down 4")]
    public void EdgesBecomeTouches(string because, string polls, string expected)
    {
        var edges = new MouseEdges();
        var contacts = new List<PointerContact>();
        var frames = new List<string>();
        foreach (string poll in polls.Split('|'))
        {
            bool focused = Feed(edges, poll);
            contacts.Clear();
            edges.Read(contacts, focused, new Vector2(9, 0));
            var frame = new StringBuilder();
            foreach (PointerContact c in contacts)
            {
                Assert.Equal(RaylibPointerBackend.MOUSE_TOUCH_ID, c.Id);
                string kind = c.Released ? "up" : c.Canceled ? "cancel" : edges.LeftPressed ? "down" : "held";
                frame.Append(System.Globalization.CultureInfo.InvariantCulture, $"{kind} {c.Position.X}");
            }
            frames.Add(frame.ToString());
        }
        Assert.True(expected == string.Join('|', frames), $"{because}: expected {expected}, got {string.Join('|', frames)}");
    }

    // Each frame: what one poll handed over ("d3" pressed at x 3, "m5" the cursor moved to x 5, "u4" released at x
    // 4; "!" the window lost the focus). Each result: the frame's events in order. The cursor stands at x 9.
    [Theory]
    [InlineData("a whole swipe in one poll", "d1 m2 m3 m4 u4|", "D1 M2 M3 M4 U4|")]
    [InlineData("moves while up are no events", "m1 d2 m3|m4 u5 m6|", "D2 M3|M4 U5|")]
    [InlineData("a move to where it was is no event", "d1 m1 m2 m2|u2", "D1 M2|U2")]
    [InlineData("a press while held and a release while up are no events", "u1 d2 d3 m4|u5 u6", "D2 M4|U5")]
    [InlineData("two clicks in one poll", "d1 u1 d2 u3|", "D1 U1 D2 U3|")]
    [InlineData("losing the focus cancels the held press once", "d1 m2|!|m3 u4|d5", "D1 M2|C9||D5")]
    public void EveryPressMoveAndReleaseIsAnEventInOrder(string because, string polls, string expected)
    {
        var edges = new MouseEdges();
        var events = new List<PointerEvent>();
        var frames = new List<string>();
        foreach (string poll in polls.Split('|'))
        {
            bool focused = Feed(edges, poll);
            events.Clear();
            edges.ReadEvents(events, focused, new Vector2(9, 0));
            frames.Add(string.Join(' ', events.Select(e => $"{e.Kind.ToString()[0]}{e.Position.X}")));
        }
        Assert.True(expected == string.Join('|', frames), $"{because}: expected {expected}, got {string.Join('|', frames)}");
    }

    [Fact]
    public void PastTheCapAMoveReplacesTheLastMoveAndNoPressOrReleaseIsLost()
    {
        var edges = new MouseEdges();
        edges.Add(true, Vector2.Zero);
        for (int i = 1; i <= 3 * MouseEdges.MAX_EVENTS; i++)
            edges.Move(new Vector2(i, 0));
        edges.Add(false, new Vector2(7, 7));
        var events = new List<PointerEvent>();
        edges.ReadEvents(events, focused: true, Vector2.Zero);
        Assert.Equal(MouseEdges.MAX_EVENTS + 1, events.Count);
        Assert.Equal(PointerEventKind.Down, events[0].Kind);
        Assert.Equal(new PointerEvent(RaylibPointerBackend.MOUSE_TOUCH_ID, PointerEventKind.Move, new Vector2(3 * MouseEdges.MAX_EVENTS, 0)), events[^2]);
        Assert.Equal(PointerEventKind.Up, events[^1].Kind);
    }

    // One poll's edges and moves; false when it says the window lost the focus.
    private static bool Feed(MouseEdges edges, string poll)
    {
        bool focused = true;
        foreach (string edge in poll.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (edge == "!")
            {
                focused = false;
                continue;
            }
            var at = new Vector2(int.Parse(edge[1..], System.Globalization.CultureInfo.InvariantCulture), 0);
            if (edge[0] == 'm')
                edges.Move(at);
            else
                edges.Add(edge[0] == 'd', at);
        }
        return focused;
    }
}
