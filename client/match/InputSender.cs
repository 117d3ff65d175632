using System.Collections;
using IM;
using Net.Message;
using Platform;

namespace Client.Match;

/// <summary>What input sending needs of the match driver.</summary>
public interface IInputLink
{
    /// <summary>The match driver is in its playing state; inputs are taken only then.</summary>
    bool IsGaming { get; }

    /// <summary>A frame connection is set; without one inputs are queued but not sent.</summary>
    bool HasFrameConnection { get; }

    /// <summary>Sends the message (MessageRaceInput, 1549) on the common connection; the message is reused after the call.</summary>
    void SendInputMessage(MessageRaceInput message);
}

/// <summary>
/// Packs local inputs (the player's swipes and the computer-controlled players' inputs) into input words, numbers
/// them and sends them at once; in redundant mode a resend task sends the pending ones twice per step.
/// </summary>
public sealed class InputSender
{
    private readonly IInputLink mLink;

    public InputSender(InputQueue queue, IInputLink link)
    {
        Queue = queue ?? throw new ArgumentNullException(nameof(queue));
        mLink = link ?? throw new ArgumentNullException(nameof(link));
    }

    public InputQueue Queue { get; }

    /// <summary>Queues and sends one input of the player slot; ignored outside the playing state.</summary>
    public void AddInput(DragInputType drg, short x, short y, uint index)
    {
        if (!mLink.IsGaming)
            return;
        Queue.AddInput(MatchUtils.ConvertInput(new ClientInput(drg, x, y, index)));
        SendInputs();
    }

    public void SendInputs()
    {
        if (!mLink.HasFrameConnection)
            return;
        MessageRaceInput? message = Queue.GetMessage();
        if (message != null)
            mLink.SendInputMessage(message);
    }

    /// <summary>
    /// The redundant resend task: once playing, every half step of scaled game time (so the play speed stretches
    /// it), sends the pending inputs; ends when play ends.
    /// </summary>
    public IEnumerator RedundantSendInput(float stepSeconds)
    {
        yield return new WaitUntil(() => mLink.IsGaming);
        var interval = new WaitForSeconds(stepSeconds / 2);
        while (mLink.IsGaming)
        {
            yield return interval;
            if (Queue.InputCount > 0)
                SendInputs();
        }
    }
}
