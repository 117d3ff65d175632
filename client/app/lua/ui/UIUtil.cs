using System.Collections;
using System.Numerics;
using Client.App;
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
public static class UIUtil
{
    private const string LOCALIZE_PLACEHOLDER = "-------";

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
