/*
 * Watches the match driver by polling: each late update compares the driver's state and score with
 * those kept from the frame before and logs a difference. While the driver has no match nothing is
 * compared or stored, so a state change in that time is noticed once a match exists.
 */
using Client.App;
using Platform;

namespace Client.Match;

/// <summary>One log line each when a match starts, when its score changes and when it ends.</summary>
public sealed class MatchLogLines : Component
{
    private MatchProcessState mState;
    private (int Mine, int Theirs)? mScore;

    protected override void LateUpdate()
    {
        if (!MatchManager.HasInstance)
            return;
        MatchManager manager = MatchManager.Instance;
        MatchProcessState state = manager.ProcessState;
        if (manager.Match == null)
            return;
        (int Mine, int Theirs) score = (manager.GetMyScore(), manager.GetEnemyScore());
        if (state != mState)
        {
            if (state == MatchProcessState.Gaming)
                Logs.MatchMgr.Info("Match start: {0}, {1} s", manager.MatchType, manager.LGMatchTime);
            else if (state == MatchProcessState.Over)
                Logs.MatchMgr.Info("Match end: {0}:{1}, {2}", score.Mine, score.Theirs,
                    score.Mine > score.Theirs ? "won" : score.Mine < score.Theirs ? "lost" : "drawn");
            mState = state;
        }
        // The first score seen is only stored, as mScore is still null. A score that changes in
        // the same frame as the end appears in the end line alone.
        if (state == MatchProcessState.Gaming && mScore != null && mScore != score)
            Logs.MatchMgr.Info("Score {0}:{1}", score.Mine, score.Theirs);
        mScore = score;
    }
}
