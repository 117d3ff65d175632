namespace Client.Match;

/// <summary>Who is not at the match, as the HUD tells it.</summary>
public enum MatchPresence
{
    AllHere = 0,

    /// <summary>A match against the computer waits for the window (its focus or its view is gone).</summary>
    Paused = 1,

    /// <summary>This player's slot is played by the computer of another client (this window is away).</summary>
    SelfAway = 2,

    /// <summary>This client's computer plays the opponent's slot until the opponent is back.</summary>
    OpponentAway = 3,

    /// <summary>The opponent left for good; this client's computer plays its slot to the whistle.</summary>
    OpponentLeft = 4,
}
