namespace Platform;

/// <summary>
/// The keyboard in frames: the keys pressed since the last frame are the frame's presses, and a key counts as held
/// in a frame when it was held at any moment of it (held as it began, pressed during it, or held now). The window
/// system only keeps the keys' state at its last poll, so a chord pressed and let go between two frames (Alt+Enter
/// all at once) would otherwise read as Enter pressed with Alt already up.
/// </summary>
internal sealed class KeyFrames
{
    private readonly HashSet<Key> mSampled = [];
    private readonly HashSet<Key> mPressed = [];
    private readonly HashSet<Key> mHeldInFrame = [];
    // The keys seen pressed that were still held when the current frame began.
    private readonly HashSet<Key> mHeldAtStart = [];

    /// <summary>The key went down (in the order the window system told).</summary>
    public void Press(Key key) => mSampled.Add(key);

    /// <summary>Starts a frame; <paramref name="heldNow"/> tells the keys' state after the latest poll.</summary>
    public void BeginFrame(Func<Key, bool> heldNow)
    {
        mPressed.Clear();
        mPressed.UnionWith(mSampled);
        mSampled.Clear();
        mHeldInFrame.Clear();
        mHeldInFrame.UnionWith(mHeldAtStart);
        mHeldInFrame.UnionWith(mPressed);
        mHeldAtStart.Clear();
        foreach (Key key in mHeldInFrame)
            if (heldNow(key))
                mHeldAtStart.Add(key);
    }

    public bool IsPressed(Key key) => mPressed.Contains(key);

    public bool IsDown(Key key, Func<Key, bool> heldNow) => mHeldInFrame.Contains(key) || heldNow(key);
}
