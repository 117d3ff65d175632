namespace IM;

/// <summary>Timing of the reference rebound motion, which every rebound is planned against.</summary>
public static class ReboundHelper
{
    private static readonly KeyEventNeed REBOUND = KeyEventNeed.Event(KeyEventType.Ball,
        "every rebound is planned to meet the ball at the reference rebound's", PlayerStateType.Rebound);

    /// <summary>
    /// The hash of the reference rebound state "ReboundF", looked up at each use in the registry the flow sees (fails
    /// while the controller is not loaded).
    /// </summary>
    public static int DefaultStateHash => HashMapper.GetHash("ReboundF");

    /// <summary>Seconds from the start of the reference rebound motion to its Ball key event.</summary>
    public static Number TimeToBallEvent(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        // Every player reads the same controller, clips and key events: the first one that has them answers.
        AnimatorSim? animator = null;
        SampleManager? samples = null;
        for (int i = 0; i < match.Players.Count && (animator == null || samples == null); i++)
        {
            if (match.Players[i] is { AnimatorSim: { } a, SampleManager: { } s })
                (animator, samples) = (a, s);
        }
        if (animator == null || samples == null)
            throw new InvalidOperationException("No player of the match has an animator with sampled clips.");

        AnimCtrlData.State state = animator.Data.GetState(DefaultStateHash)
            ?? throw new KeyNotFoundException("No animator state ReboundF");
        AnimCtrlData.Motion motion = state.Motion ?? throw new KeyNotFoundException("No motion in state ReboundF");
        SampleData.Clip clip = samples.SampleData.GetClipData(motion.NameHash)
            ?? throw new KeyNotFoundException("No clip data for " + motion.Name);
        KeyEvent ballEvent = REBOUND.Get(samples.KeyEventConfig.GetRowDataByName(new NameHash(motion.NameHash, motion.Name)));
        return ballEvent.BeginTime * clip.Length;
    }
}
