namespace Client.Match;

/// <summary>What the match host drives of the match's root view: the playback view plus its frame passes.</summary>
public interface IMatchHostView : IPlaybackView
{
    /// <summary>Advances the staged preload by one step; false once no steps are left.</summary>
    bool PreloadStep();

    void Update(float deltaTime);

    void LateUpdate(float deltaTime);

    void Destroy();
}

/// <summary>
/// Stands in for the match's view tree until one is made: it has nothing to preload, and while enabled its game
/// time follows the scaled frame time it is updated with, as a view tree's does.
/// </summary>
public sealed class PlaceholderMatchView : IMatchHostView
{
    /// <summary>Created disabled; turn playback switches it on.</summary>
    public bool Enabled { get; set; }

    public float PreloadProgress => 1;

    public float GameTime { get; private set; }

    public bool Destroyed { get; private set; }

    public int LateUpdates { get; private set; }

    public bool PreloadStep() => false;

    public void Update(float deltaTime)
    {
        if (Enabled && !Destroyed)
            GameTime += deltaTime;
    }

    public void LateUpdate(float deltaTime)
    {
        if (Enabled && !Destroyed)
            LateUpdates++;
    }

    public void Destroy()
    {
        Destroyed = true;
        Enabled = false;
    }
}
