using IM;

namespace Client.Match;

/// <summary>What turn playback reads and drives of the simulation.</summary>
public interface IPlaybackMatch
{
    /// <summary>Begun and not ended.</summary>
    bool Playing { get; }

    /// <summary>Id of the last executed turn; 0 before the first.</summary>
    int TurnID { get; }

    /// <summary>Seconds of match time per step.</summary>
    float StepSeconds { get; }

    /// <summary>The match timer's game time in seconds.</summary>
    float GameTime { get; }

    MatchStateType State { get; }

    /// <summary>One simulation step with the turn's inputs.</summary>
    void Update(Turn turn);
}

/// <summary>What turn playback reads and switches of the match's root view.</summary>
public interface IPlaybackView
{
    bool Enabled { get; set; }

    /// <summary>Progress of the view tree's preload, 0 to 1.</summary>
    float PreloadProgress { get; }

    /// <summary>The view tree's own game time in seconds.</summary>
    float GameTime { get; }
}

/// <summary>What turn playback needs of the match driver.</summary>
public interface IMatchPlaybackHost
{
    /// <summary>The match timer's own time scale: 1 unless a pause or slow motion is in force.</summary>
    float MatchTimeScale { get; }

    /// <summary>Playback has stalled: raise the game event OnNetworkBlocked.</summary>
    void OnNetworkBlocked();

    /// <summary>Playback runs again: raise the game event OnNetworkUnblocked.</summary>
    void OnNetworkUnblocked();
}

/// <summary>The simulation as turn playback sees it.</summary>
public sealed class MatchPlayback(IM.Match match) : IPlaybackMatch
{
    private readonly IM.Match mMatch = match ?? throw new ArgumentNullException(nameof(match));

    public IM.Match Match => mMatch;

    public bool Playing => mMatch.Playing;

    public int TurnID => mMatch.TurnID;

    public float StepSeconds => (float)mMatch.Timer.DeltaTime;

    public float GameTime => (float)mMatch.Timer.GameTime;

    public MatchStateType State => mMatch.StateMachine.CurState;

    public void Update(Turn turn) => mMatch.Update(turn);
}
