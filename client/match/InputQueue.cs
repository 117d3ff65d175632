using Net.Message;

namespace Client.Match;

/// <summary>
/// Numbered local inputs still to be sent. In redundant mode every input travels in <see cref="REPEAT_COUNT"/>
/// messages; otherwise in one. Sequence numbers only grow for the whole process. Main thread only.
/// </summary>
public sealed class InputQueue
{
    public const int REPEAT_COUNT = 3;

    private uint mSequence;
    private readonly Queue<SingleInput> mInputQueue = new(3);
    private readonly MessageRaceInput mMessage = new();
    // Records of retired inputs, for the next ones. A record goes only into this queue's own message, which is
    // encoded or copied as it is sent, so none is read after it is retired.
    private readonly Stack<RaceInput> mSpare = new();

    /// <summary>Last sequence number given out.</summary>
    public uint Sequence => mSequence;

    /// <summary>Highest input acknowledgement the server reported; for inspection only.</summary>
    public uint SequenceAck { get; set; }

    /// <summary>Redundant mode: the turn stream travels over an unreliable connection.</summary>
    public bool RedundantMessage { get; set; }

    public int InputCount => mInputQueue.Count;

    /// <summary>Empties the queue for a new match; the sequence is kept so numbers never repeat.</summary>
    public void Initialize()
    {
        while (mInputQueue.TryDequeue(out SingleInput single))
            mSpare.Push(single.Input);
        SequenceAck = 0;
    }

    /// <summary>Raises the sequence to the server's first input number; never lowers it.</summary>
    public void ResetSeq(uint seq)
    {
        if (seq > mSequence)
            mSequence = seq;
    }

    public void AddInput(uint input)
    {
        mSequence = unchecked(mSequence + 1);
        RaceInput record = mSpare.Count > 0 ? mSpare.Pop() : new RaceInput();
        record.Seq = mSequence;
        record.Input = input;
        mInputQueue.Enqueue(new SingleInput(record));
    }

    /// <summary>
    /// The next input message, or null when nothing is queued: in redundant mode every queued input once, oldest
    /// first, each retired after its third message; otherwise the oldest input alone. The message is this queue's
    /// own and is refilled by the next call, so it is to be sent (encoded or copied) at once.
    /// </summary>
    public MessageRaceInput? GetMessage()
    {
        if (mInputQueue.Count == 0)
            return null;
        MessageRaceInput message = mMessage;
        message.Inputs.Clear();
        if (RedundantMessage)
        {
            int count = mInputQueue.Count;
            for (int i = 0; i < count; i++)
            {
                SingleInput single = mInputQueue.Dequeue();
                message.Inputs.Add(single.Input);
                single.SendCount++;
                if (single.SendCount < REPEAT_COUNT)
                    mInputQueue.Enqueue(single);
                else
                    mSpare.Push(single.Input);
            }
        }
        else
        {
            RaceInput record = mInputQueue.Dequeue().Input;
            message.Inputs.Add(record);
            mSpare.Push(record);
        }
        return message;
    }

    /// <summary>A value, so queueing an input allocates nothing once records are spare.</summary>
    public struct SingleInput(RaceInput input)
    {
        public RaceInput Input { get; } = input;

        /// <summary>Messages the input has been sent in.</summary>
        public uint SendCount { get; set; }
    }
}
