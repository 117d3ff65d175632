using System.Collections;
using System.Numerics;
using Client.App;
using Client.UI;
using NLua;
using Platform;
using Platform.UI;

namespace LuaScript;

/// <summary>Quarter of the screen a point lies in.</summary>
public enum DirInScreen
{
    LeftTop = 0,
    LeftBottom = 1,
    RightTop = 2,
    RightBottom = 3,
}

/// <summary>Side of a target on which a popup opens.</summary>
public enum Side
{
    TopRight = 0,
    TopLeft = 1,
    BottomRight = 2,
    BottomLeft = 3,
}

/// <summary>
/// Small UI operations for the scripts. Positions are in UI world space: screen pixels, y up from the lower edge
/// (see <see cref="RectTransform"/>). Main thread only.
/// </summary>
public static partial class UIUtil
{
    private const string LOCALIZE_PLACEHOLDER = "-------";

    // The fixed shake of DoShakeScaleSomeTime; scripts may read them.
    public static readonly Vector3 punch = new(0.2f, 0.2f, 0);
    public static readonly float dur = 0.5f;
    public static readonly int vib = 3;
    public static readonly float ela = 0.3f;
    public static readonly float delay = 2;

    /// <summary>Gives <paramref name="origin"/> the anchors, pivot, world position and size of
    /// <paramref name="target"/>.</summary>
    public static void CopyRectTransform(RectTransform origin, RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(target);
        origin.AnchorMin = target.AnchorMin;
        origin.AnchorMax = target.AnchorMax;
        origin.Pivot = target.Pivot;
        origin.WorldPosition = target.WorldPosition;
        Vector2 size = target.WorldSize / origin.WorldScale;
        origin.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        origin.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }

    /// <summary>The quarter of the scripted UI's screen that <paramref name="targetPos"/> lies in, split at the given
    /// fractions of its width and height; a point on a split line counts as left or bottom. UI world space is
    /// already the screen, so <paramref name="camera"/> takes no part.</summary>
    public static DirInScreen GetDirInScreen(Vector3 targetPos, object? camera, float widthSplitRatio, float heightSplitRatio)
        => GetDirInScreen(targetPos, LayerManager.Instance.RootCanvas.ResolveScreenSize(), widthSplitRatio, heightSplitRatio);

    /// <summary>Where a popup of <paramref name="selfSize"/> sits beside the centre of a target of
    /// <paramref name="targetSize"/>, on side <paramref name="dir"/>; vertically it is moved by half its own height.</summary>
    public static Vector3 GetOffSet(Side dir, Vector2 targetSize, Vector2 selfSize)
    {
        float w = targetSize.X + selfSize.X;
        float h = selfSize.Y;
        return dir switch
        {
            Side.TopRight => new Vector3(w / 2, h / 2, 0),
            Side.TopLeft => new Vector3(-w / 2, h / 2, 0),
            Side.BottomRight => new Vector3(w / 2, -h / 2, 0),
            Side.BottomLeft => new Vector3(-w / 2, -h / 2, 0),
            _ => Vector3.Zero,
        };
    }

    /// <summary>The target's world position plus <paramref name="offset"/> scaled as the target is.</summary>
    public static Vector3 GetPositionWithOffset(RectTransform target, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(target);
        float scale = target.WorldScale;
        return new Vector3(target.WorldPosition, 0) + offset * new Vector3(scale, scale, 1);
    }

    /// <summary>Moves the rect's x by <paramref name="move"/>'s x over <paramref name="dur"/> seconds; nothing for
    /// no horizontal move.</summary>
    public static void TweenMoveXEveryTimeUI(RectTransform rc, Vector2 move, float dur)
    {
        ArgumentNullException.ThrowIfNull(rc);
        if (move.X == 0)
            return;
        float from = rc.AnchoredPosition.X;
        float to = from + move.X;
        LuaManager.Instance.StartCoroutine(Tween(rc, dur, t =>
        {
            Vector2 at = rc.AnchoredPosition;
            at.X = from + (to - from) * t;
            rc.AnchoredPosition = at;
        }, null));
    }

    /// <summary>Moves the rect's world position along straight lines through <paramref name="from"/> and then
    /// <paramref name="to"/> at an even speed over <paramref name="duration"/> seconds, then calls
    /// <paramref name="lua_fuc"/> when it is set.</summary>
    public static void DoPath(RectTransform tran, Vector3 from, Vector3 to, float duration, LuaFunction? lua_fuc)
    {
        ArgumentNullException.ThrowIfNull(tran);
        Vector2 start = tran.WorldPosition;
        Vector2[] points = [start, new(from.X, from.Y), new(to.X, to.Y)];
        float first = Vector2.Distance(points[0], points[1]);
        float total = first + Vector2.Distance(points[1], points[2]);
        LuaManager.Instance.StartCoroutine(Tween(tran, duration, t =>
        {
            float along = t * total;
            tran.WorldPosition = along <= first
                ? Vector2.Lerp(points[0], points[1], first > 0 ? along / first : 1)
                : Vector2.Lerp(points[1], points[2], (along - first) / (total - first));
        }, lua_fuc == null ? null : () => LuaManager.SafeCall(lua_fuc, "UIUtil.DoPath")));
    }

    /// <summary>Plays the named clip of <paramref name="ani"/>; nothing when it is absent.</summary>
    public static void PlayAnimation(UiAnimation? ani, string ani_name)
    {
        if (ani != null && !ani.IsDestroyed)
            ani.Play(ani_name);
    }

    /// <summary>Stops the named clip of <paramref name="ani"/> where it is; nothing when it is absent.</summary>
    public static void StopAnimation(UiAnimation? ani, string ani_name)
    {
        if (ani != null && !ani.IsDestroyed)
            ani.Stop(ani_name);
    }

    /// <summary>Lays out and starts the endless roll on <paramref name="parnt"/>.</summary>
    public static void StartLoop(GameObject parnt)
    {
        UnlimitScroll scroll = ScrollOf(parnt);
        scroll.SetPos();
        scroll.StartRun();
    }

    public static void StopLoop(GameObject parnt) => ScrollOf(parnt).StopAndReset();

    /// <summary>Stops the roll on <paramref name="parnt"/>, takes <paramref name="re"/> into it and glides it onto
    /// the selection line, then calls <paramref name="atc"/>.</summary>
    public static void LoopAddUtil(GameObject re, GameObject parnt, LuaFunction? atc)
    {
        ArgumentNullException.ThrowIfNull(re);
        UnlimitScroll scroll = ScrollOf(parnt);
        scroll.AddObjAndSeleteIt(re);
        scroll.callback = atc == null ? null : () => LuaManager.SafeCall(atc, "UIUtil.LoopAddUtil");
    }

    /// <summary>Counts the text on <paramref name="go"/> from <paramref name="startvalue"/> to
    /// <paramref name="final"/> over <paramref name="dur"/> seconds, then calls <paramref name="atc"/>.</summary>
    /// <summary>Plays the <see cref="TweenMoveEx"/> of <paramref name="tran"/> to slot <paramref name="idx"/> (1 to 6);
    /// an object without one logs the error and does nothing.</summary>
    public static void PlayMoveEx(GameObject tran, int idx)
    {
        ArgumentNullException.ThrowIfNull(tran);
        if (tran.GetComponent<TweenMoveEx>() is { } move)
            move.Play(idx);
        else
            Logs.MatchUI.Error("PlayMoveEx: {0} has no TweenMoveEx", tran.Name);
    }

    public static void DOFade(GameObject go, int final, float dur, int startvalue, LuaFunction? atc)
    {
        ArgumentNullException.ThrowIfNull(go);
        TweenTONum tween = go.AddComponent<TweenTONum>();
        tween.dur = dur;
        tween.startvaule = startvalue;
        tween.endvalue = final;
        tween.Act = atc == null ? null : () => LuaManager.SafeCall(atc, "UIUtil.DOFade");
        tween.StartChange();
    }

    /// <summary>Forever: waits <see cref="delay"/>, then after <paramref name="del"/> punches the object's scale by
    /// <see cref="punch"/> for <see cref="dur"/> seconds. The caller kills the answer to stop it.</summary>
    public static ShakeSequence DoShakeScaleSomeTime(GameObject tran, float del)
    {
        ArgumentNullException.ThrowIfNull(tran);
        var sequence = new ShakeSequence();
        sequence.Coroutine = LuaManager.Instance.StartCoroutine(Shake(tran, del, sequence));
        return sequence;
    }

    /// <summary>Kept for the scripts that call it: the value it would tween is read by nothing, so there is nothing
    /// to run.</summary>
    public static void DONum(float startvalue, float endvalue, float dur)
    {
    }

    /// <summary>Destroys every child object of <paramref name="transform"/>; nothing when it is absent.</summary>
    public static void DestroyAllChildren(GameObject? transform)
    {
        if (transform == null || transform.IsDestroyed)
            return;
        foreach (GameObject child in transform.Children.ToArray())
            child.Destroy();
    }

    public static bool IsIphoneX() => false;

    public static string GetLocalizeText(string text) => LOCALIZE_PLACEHOLDER;

    public static Dictionary<int, string> GetDic() => new() { [0] = "aaaaaa", [1] = "ddddd", [2] = "sssss" };

    private static UnlimitScroll ScrollOf(GameObject parnt)
    {
        ArgumentNullException.ThrowIfNull(parnt);
        return parnt.GetComponent<UnlimitScroll>()
            ?? throw new InvalidOperationException($"'{parnt.Name}' has no endless scroll");
    }

    /// <summary>The scale offset of a punch at progress <paramref name="t"/>: <see cref="vib"/> swings that die out
    /// by the end, those the other way at <see cref="ela"/>.</summary>
    internal static float PunchAt(float size, float t)
    {
        if (t <= 0 || t >= 1)
            return 0;
        float swing = MathF.Sin(MathF.PI * vib * t);
        return size * (1 - t) * (swing < 0 ? swing * ela : swing);
    }

    private static IEnumerator Shake(GameObject tran, float del, ShakeSequence sequence)
    {
        UiScale scale = UiScale.Of(tran);
        while (!sequence.IsKilled && !tran.IsDestroyed)
        {
            float elapsed = 0;
            float total = delay + Math.Max(0, del) + dur;
            while (elapsed < total)
            {
                yield return null;
                if (sequence.IsKilled || tran.IsDestroyed)
                    yield break;
                elapsed += scale.Time.DeltaTime;
                scale.Scale = 1 + PunchAt(punch.X, (elapsed - delay - Math.Max(0, del)) / dur);
            }
            scale.Scale = 1;
        }
    }

    internal static DirInScreen GetDirInScreen(Vector3 targetPos, Vector2 screenSize, float widthSplitRatio, float heightSplitRatio)
    {
        float splitX = screenSize.X * widthSplitRatio;
        float splitY = screenSize.Y * heightSplitRatio;
        if (targetPos.X <= splitX)
            return targetPos.Y > splitY ? DirInScreen.LeftTop : DirInScreen.LeftBottom;
        return targetPos.Y > splitY ? DirInScreen.RightTop : DirInScreen.RightBottom;
    }

    /// <summary>The screen size of the canvas the rect lies on; the scripted UI's when it lies on none.</summary>
    internal static Vector2 ScreenSizeOf(RectTransform rect)
    {
        for (GameObject? at = rect.GameObject; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { } canvas)
                return canvas.RootCanvas.ResolveScreenSize();
        return LayerManager.Instance.RootCanvas.ResolveScreenSize();
    }

    // A linear stand-in for an eased tween: applies progress 0..1 each frame of scaled time; it ends early, without
    // completing, when its rect goes away.
    private static IEnumerator Tween(RectTransform rect, float duration, Action<float> apply, Action? completed)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            if (rect.IsDestroyed)
                yield break;
            apply(elapsed / duration);
            yield return null;
            elapsed += rect.Time.DeltaTime;
        }
        if (rect.IsDestroyed)
            yield break;
        apply(1);
        completed?.Invoke();
    }
}

/// <summary>A running <see cref="UIUtil.DoShakeScaleSomeTime"/>; <see cref="Kill"/> ends it where it is.</summary>
public sealed class ShakeSequence
{
    internal Coroutine? Coroutine { get; set; }

    public bool IsKilled { get; private set; }

    public void Kill()
    {
        if (IsKilled)
            return;
        IsKilled = true;
        if (Coroutine != null)
            LuaManager.Instance.StopCoroutine(Coroutine);
    }
}
