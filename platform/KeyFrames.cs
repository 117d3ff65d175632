namespace Platform;

/// <summary>
/// The keyboard in frames: the keys pressed since the last frame are the frame's presses, and a key counts as held
/// in a frame when it was held at any moment of it (held as it began, pressed during it, or held now). The window
/// system only keeps the keys' state at its last poll, so a chord pressed and let go between two frames (Alt+Enter
/// all at once) would otherwise read as Enter pressed with Alt already up.
/// </summary>
internal sealed class KeyFrames
{
    private readonly HashSet<Key> _sampled = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _heldInFrame = [];
    // The keys seen pressed that were still held when the current frame began.
    private readonly HashSet<Key> _heldAtStart = [];

    /// <summary>The key went down (in the order the window system told).</summary>
    public void Press(Key key) => _sampled.Add(key);

    /// <summary>Starts a frame; <paramref name="heldNow"/> tells the keys' state after the latest poll.</summary>
    public void BeginFrame(Func<Key, bool> heldNow)
    {
        _pressed.Clear();
        _pressed.UnionWith(_sampled);
        _sampled.Clear();
        _heldInFrame.Clear();
        _heldInFrame.UnionWith(_heldAtStart);
        _heldInFrame.UnionWith(_pressed);
        _heldAtStart.Clear();
        foreach (Key key in _heldInFrame)
            if (heldNow(key))
                _heldAtStart.Add(key);
    }

    public bool IsPressed(Key key) => _pressed.Contains(key);

    public bool IsDown(Key key, Func<Key, bool> heldNow) => _heldInFrame.Contains(key) || heldNow(key);
}
