using IM;

namespace Duel;

/// <summary>
/// The inputs the runner's own players send (the computer's and the scripted hands'), put into turns as the window's
/// local match server puts them. The window's playback runs a turn behind that server: by the time a frame has
/// played turn N the server has made turn N + 1, so an input sent after turn N goes into turn N + <see cref="LEAD"/>.
/// A turn file's inputs are the turns' own and bypass this.
/// </summary>
public sealed class LocalInputs
{
    /// <summary>Turns from the last played turn to the turn an input sent then goes into.</summary>
    public const int LEAD = 2;

    // Sent since the last turn was played, and sent the frame before (they go into the next turn).
    private List<uint> mSent = [];
    private List<uint> mNext = [];

    /// <summary>Input words sent since the last turn was played, in the order sent.</summary>
    public IReadOnlyList<uint> Sent => mSent;

    public void Add(uint word) => mSent.Add(word);

    public void Add(DragInputType drg, short x, short y, uint slot) => Add(MatchUtils.ConvertInput(new ClientInput(drg, x, y, slot)));

    /// <summary>Hands the inputs due in <paramref name="turn"/> to it, in the order sent, and moves the ones sent
    /// since the last turn up to be due in the next.</summary>
    public void TakeInto(Turn turn)
    {
        ArgumentNullException.ThrowIfNull(turn);
        foreach (uint word in mNext) turn.AddInput(MatchUtils.GetInputIndex(word), MatchUtils.ConvertInput(word));
        mNext.Clear();
        (mNext, mSent) = (mSent, mNext);
    }
}
