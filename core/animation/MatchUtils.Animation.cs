using Core;

namespace IM;

// The utilities over animation data: orient directions of key events and the root-motion test of motions.
public static partial class MatchUtils
{
    private static readonly KeyEventNeed ORIENT_TARGET = KeyEventNeed.Parameter(KeyEventType.Orient, 0,
        "the target the player turns to");

    /// <summary>
    /// The facing an <see cref="KeyEventType.Orient"/> event asks for at its end: its target (parameter 0) turned by
    /// its yaw (parameter 1, mirrored with the state); the source's forward when that comes out as no direction.
    /// </summary>
    public static Vector3 CalcOrientDir(SkillSubject subject, KeyEvent orientEvt, bool isMirror, Number time2End)
    {
        var orientTarget = (OrientTarget)(int)ORIENT_TARGET.Of(orientEvt);
        Number yaw = orientEvt.Params.Count >= 2 ? orientEvt.Params[1] : Number.Zero;
        if (isMirror) yaw = -yaw;
        Vector3 dir = CalcOrientDir(subject, orientEvt.Name.Name ?? string.Empty, orientTarget, time2End);
        dir = Vector3.RotateAroundY(dir, Math.Deg2Rad(yaw));
        if (Vector3.Approximately(dir, Vector3.Zero) && subject.Source != null) dir = subject.Source.Movement.Forward;
        return dir;
    }

    public static Vector3 CalcOrientDir(SkillSubject subject, string evtName, OrientTarget orientTarget, Number time2End)
    {
        Player? source = subject.Source;
        switch (orientTarget)
        {
            case OrientTarget.Basket:
                return source?.DirToBasket() ?? Vector3.Zero;
            case OrientTarget.Target:
                if (subject.Target != null) return source!.DirTo(subject.Target);
                (source?.Match.Logger ?? LogManager.Common).Error("No skill target, motion:{0}", evtName);
                return source!.Movement.Forward;
            case OrientTarget.Ball:
            {
                Ball ball = subject.Ball!;
                if (ball.Owner == source) return source!.Movement.Forward;
                if (ball.Owner != null) return source!.DirTo(ball.Owner);
                Vector3 position = time2End > Number.Zero ? ball.PrecalcPosition(time2End) : ball.Position;
                position = source!.Match.Court.Restrict(position, source);
                return HoriDir(source.Movement.Position, position);
            }
            case OrientTarget.Input:
                if (source == null) throw new ArgumentException("No skill source, motion:" + evtName);
                if (source.InputDispatcher.Dir != Dir.None) return Dir2Direction(source.InputDispatcher.Dir);
                if (source.Movement.Direction != Vector3.Zero) return source.Movement.Direction;
                return source.Movement.Forward;
            default:
                (source?.Match.Logger ?? LogManager.Common).Error("Orient type not supported. {0} {1}", orientTarget, evtName);
                return source!.Movement.Forward;
        }
    }

    /// <summary>Clips and one-dimensional blend trees have root motion the simulation can follow.</summary>
    public static bool IsRootMotionCompatible(AnimCtrlData.Motion? motion) => motion switch
    {
        AnimCtrlData.Clip => true,
        AnimCtrlData.BlendTree tree => tree.Type == AnimCtrlData.BlendTreeType.Simple1D,
        _ => false,
    };
}
