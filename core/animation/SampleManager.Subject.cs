using static IM.AnimCtrlData;

namespace IM;

// Predictions that orient toward a skill's subject with the clip's own orientation event.
public sealed partial class SampleManager
{
    /// <summary>With the clip's first orientation event aimed at the subject.</summary>
    public Transform PrecalcTransform(State state, SkillSubject subject, Number currentTime, Number targetTime, IClipOverrides overrides)
    {
        bool mirrored = mEnv.IsMirrored(state);
        KeyEvent? orient = state.Motion == null
            ? null
            : KeyEventEx.TryGet(mKeyEventConfig.GetRowDataByName(ClipName(state.Motion, overrides)), KeyEventType.Orient);
        Vector3 orientDir = orient == null
            ? Vector3.Zero
            : MatchUtils.CalcOrientDir(subject, orient, mirrored, (orient.EndTime - currentTime) * GetLength(state, mEnv));
        return PrecalcTransform(state.Motion, mirrored, currentTime, targetTime, overrides, orient, orientDir);
    }

    /// <summary>From the given mount point, with the clip's dribble periods, hold and orientation events.</summary>
    public Vector3 PrecalcKeyPosition(State state, Number currentTime, MountPoint mountPoint, KeyEvent keyEvent, IClipOverrides overrides,
        SkillSubject subject)
    {
        Transform transform = PrecalcTransform(state, subject, currentTime, EventTime(keyEvent), overrides);
        (DribblePeriod? period, KeyEvent? hold) = PeriodAndHold(state, keyEvent, overrides);
        MountPoint m = PrecalcMountPoint(mountPoint, keyEvent, hold, period, mEnv.IsMirrored(state));
        return transform.TransformPoint(GetLocalKeyPosition(state, keyEvent.ID, m, overrides));
    }
}

public sealed partial class TargetMatching
{
    public partial struct Param
    {
        /// <summary>The target point (the rim, or the match's first ball ahead by <paramref name="time"/>) plus the offset turned toward it.</summary>
        public readonly Vector3 CalcMatchPosition(Player player, Number time, bool mirrored)
        {
            Vector3 target = Target switch
            {
                Target.Basket => player.Match.Court.RimCenter,
                Target.Ball => player.Match.Balls[0].PrecalcPosition(time),
                _ => throw new InvalidOperationException(Target.ToString()),
            };
            Number angle = Vector3.FromToAngleRad(Vector3.Forward, MatchUtils.HoriDir(player.Movement.Position, target));
            Vector3 offset = Offset;
            if (mirrored) offset.X = -offset.X;
            return target + Vector3.RotateAroundY(offset, angle);
        }
    }
}
