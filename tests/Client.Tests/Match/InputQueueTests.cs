/*
 * Tests how player inputs are numbered, queued and put into messages. InputQueue is first tested
 * alone, in its reliable mode and in its redundant mode, where an input is repeated over three
 * messages. InputSender is then tested over a FakeLink, which decides whether the match is playing
 * and whether a frame connection exists, and which records what was sent. The timed resend runs as
 * a coroutine in a GameLoop whose FakeClock the test moves by hand.
 */
using System.Collections;
using Client.Match;
using IM;
using Net.Message;
using Platform;

namespace Client.Tests.Match;

public sealed class InputQueueTests
{
    private sealed class FakeLink : IInputLink
    {
        public bool IsGaming { get; set; } = true;
        public bool HasFrameConnection { get; set; } = true;
        public List<MessageRaceInput> Sent { get; } = [];

        /// <summary>
        /// Stores a clone, so a change the sender makes to its message afterwards cannot alter the
        /// record.
        /// </summary>
        public void SendInputMessage(MessageRaceInput message) => Sent.Add(message.Clone());

        // The sequence numbers of each message sent so far, then forgets them.
        public string TakeSent()
        {
            string text = string.Join(" ", Sent.Select(m => "[" + string.Join(",", m.Inputs.Select(i => i.Seq)) + "]"));
            Sent.Clear();
            return text;
        }
    }

    private sealed class FakeClock : IClock
    {
        public double Now { get; set; }
    }

    private sealed class Host : Component;

    /// <summary>
    /// The counter runs 1 for input 7, is raised to 100, gives 101 to input 8, ignores the lower
    /// 50, survives Initialize, which empties the queue, and gives 102 to input 9.
    /// </summary>
    [Fact]
    public void Sequence_numbers_only_grow()
    {
        var queue = new InputQueue();
        queue.AddInput(7);
        queue.ResetSeq(100);
        queue.AddInput(8);
        queue.ResetSeq(50);
        queue.Initialize();
        queue.AddInput(9);

        Assert.Equal(1, queue.InputCount);
        Assert.Equal(102u, queue.Sequence);
        RaceInput only = Assert.Single(queue.GetMessage()!.Inputs);
        Assert.Equal((102u, 9u), (only.Seq, only.Input));
    }

    /// <summary>
    /// Input 1 goes out in the first three messages and is then dropped, so the fourth call holds 2
    /// and 3, the fifth 3 alone, and the sixth returns null.
    /// </summary>
    [Fact]
    public void Redundant_mode_sends_every_input_in_three_messages_oldest_first()
    {
        var queue = new InputQueue { RedundantMessage = true };
        var messages = new List<string>();
        for (uint word = 1; word <= 3; word++)
        {
            queue.AddInput(word);
            messages.Add(Seqs(queue.GetMessage()));
        }
        messages.Add(Seqs(queue.GetMessage()));
        messages.Add(Seqs(queue.GetMessage()));
        messages.Add(Seqs(queue.GetMessage()));

        Assert.Equal(["1", "1,2", "1,2,3", "2,3", "3", "none"], messages);
        Assert.Equal(0, queue.InputCount);
    }

    [Fact]
    public void Reliable_mode_sends_each_input_once_alone()
    {
        var queue = new InputQueue();
        queue.AddInput(1);
        queue.AddInput(2);

        Assert.Equal(["1", "2", "none"], new[] { Seqs(queue.GetMessage()), Seqs(queue.GetMessage()), Seqs(queue.GetMessage()) });
    }

    [Fact]
    public void Inputs_are_packed_numbered_and_sent_at_once_only_while_playing()
    {
        var link = new FakeLink { IsGaming = false };
        var sender = new InputSender(new InputQueue(), link);

        sender.AddInput(DragInputType.Down, 10, 20, 1);
        // An input refused outside play uses up no number, which is why the next one below gets
        // sequence 1.
        Assert.Equal((0u, 0, ""), (sender.Queue.Sequence, sender.Queue.InputCount, link.TakeSent()));

        link.IsGaming = true;
        sender.AddInput(DragInputType.Up, -1500, 300, 3);
        RaceInput input = Assert.Single(Assert.Single(link.Sent).Inputs);
        Assert.Equal(1u, input.Seq);
        Assert.Equal(new ClientInput(DragInputType.Up, -1500, 300, 3), MatchUtils.ConvertInput(input.Input));
        Assert.Equal(0, sender.Queue.InputCount);
    }

    [Fact]
    public void Without_a_frame_connection_inputs_are_numbered_and_kept()
    {
        var link = new FakeLink { HasFrameConnection = false };
        var sender = new InputSender(new InputQueue(), link);

        sender.AddInput(DragInputType.Down, 0, 0, 0);
        sender.AddInput(DragInputType.Up, 0, 0, 0);

        Assert.Empty(link.Sent);
        Assert.Equal((2u, 2), (sender.Queue.Sequence, sender.Queue.InputCount));
    }

    [Fact]
    public void Redundant_resend_runs_every_half_step_of_scaled_time_while_playing()
    {
        var clock = new FakeClock();
        var loop = new GameLoop(clock);
        Host host = loop.Scene.CreateObject("match").AddComponent<Host>();
        var link = new FakeLink { IsGaming = false };
        var sender = new InputSender(new InputQueue { RedundantMessage = true }, link);
        const float STEP = 1 / 30f;
        loop.Step();
        Coroutine task = host.StartCoroutine(sender.RedundantSendInput(STEP));

        void Frame(double seconds)
        {
            clock.Now += seconds;
            loop.Step();
        }

        Frame(STEP);
        link.IsGaming = true;
        // A frame of zero length lets the coroutine run with IsGaming set without adding any time
        // to its wait.
        Frame(0);
        sender.AddInput(DragInputType.Down, 0, 0, 0);
        sender.AddInput(DragInputType.None, 0, 0, 0);
        sender.AddInput(DragInputType.Up, 0, 0, 0);
        // Each AddInput sends at once, so input 1 has now gone three times, input 2 twice and
        // input 3 once. That leaves one resend of 2 and 3, and then one of 3 alone.
        Assert.Equal("[1] [1,2] [1,2,3]", link.TakeSent());

        // At half speed a half step of game time takes two such frames.
        loop.Time.TimeScale = 0.5f;
        Frame(STEP / 2);
        Assert.Equal("", link.TakeSent());
        Frame(STEP / 2);
        Assert.Equal("[2,3]", link.TakeSent());

        loop.Time.TimeScale = 1;
        Frame(STEP / 2);
        Frame(STEP / 2);
        Frame(STEP / 2);
        Assert.Equal("[3]", link.TakeSent());

        link.IsGaming = false;
        // The coroutine ends by itself on the first resend after play has stopped.
        Frame(STEP / 2);
        Assert.False(task.IsRunning);
    }

    private static string Seqs(MessageRaceInput? message) =>
        message == null ? "none" : string.Join(",", message.Inputs.Select(i => i.Seq));
}
