using System.Collections;
using System.Numerics;
using Client.App;
using Platform;
using Platform.UI;

namespace LuaScript;

/// <summary>A tip box: its script hears of showing, confirming, cancelling and closing; closing itself is left to
/// the scripts' <see cref="Closer"/>.</summary>
public class LuaTip : LuaBehaviour
{
    private Action? mOnShown;
    private Action? mOnConfirm;
    private Action? mOnCancel;
    private Action? mOnClose;

    private static readonly FlowStatic<Action?> CLOSER = new(null);

    /// <summary>What closes a tip; set by the scripts.</summary>
    public static Action? Closer
    {
        get => CLOSER.Value;
        set => CLOSER.Value = value;
    }

    public void OnShown() => mOnShown?.Invoke();

    public void OnClose() => mOnClose?.Invoke();

    public void Confirm()
    {
        mOnConfirm?.Invoke();
        Close();
    }

    public void Cancel()
    {
        mOnCancel?.Invoke();
        Close();
    }

    public void Close() => Closer?.Invoke();

    protected override void OnAwake()
    {
        mOnShown = BindFunction<Action>("OnShown");
        mOnConfirm = BindFunction<Action>("OnConfirm");
        mOnCancel = BindFunction<Action>("OnCancel");
        mOnClose = BindFunction<Action>("OnClose");
    }
}

/// <summary>A tip that goes away when the first touch ends anywhere on the screen.</summary>
public class LuaShowTip : LuaBehaviour
{
    private static readonly FlowStatic<Action?> DEFAULT_CLOSER = new(null);

    /// <summary>What closes the shown tip; set by the scripts.</summary>
    public static Action? DefaultCloser
    {
        get => DEFAULT_CLOSER.Value;
        set => DEFAULT_CLOSER.Value = value;
    }

    // Takes the place of the script's "Update".
    protected override void Update()
    {
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended)
            DefaultCloser?.Invoke();
    }
}

/// <summary>A bubble that opens beside a target on the side facing the middle of the screen, sized by the content
/// size getter on its own object.</summary>
public class LuaBubbleTip : LuaBehaviour
{
    /// <summary>Places the bubble beside <paramref name="target"/> at the end of this frame, once the content has
    /// been laid out; <paramref name="offset"/> takes no part.</summary>
    public void SetPositon(RectTransform target, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A hidden bubble cannot run its frame task; it is placed when it is shown and asked again.
        if (GameObject.ActiveInHierarchy && !IsDestroyed)
            StartCoroutine(PlaceAtEndOfFrame(target));
    }

    private IEnumerator PlaceAtEndOfFrame(RectTransform target)
    {
        yield return new WaitForEndOfFrame();
        if (target.IsDestroyed)
            yield break;
        RectTransform self = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        Vector2 centre = target.WorldCenter;
        Vector2 targetSize = target.WorldSize;
        Vector2 content = GameObject.GetComponent<IContentSizeGetter>()?.GetContentSize() ?? self.Rect.Size;
        if (GameObject.GetComponent<IContentSizeLimit>() is { } limit)
            content.X = MathF.Min(content.X, limit.HorizontalMax);
        // Sizes are compared in the same (world) units as the positions.
        content *= self.WorldScale;
        DirInScreen quadrant = UIUtil.GetDirInScreen(new Vector3(centre, 0), UIUtil.ScreenSizeOf(self), 0.5f, 0.6f);
        Side side = quadrant switch
        {
            DirInScreen.LeftTop => Side.BottomRight,
            DirInScreen.LeftBottom => Side.TopRight,
            DirInScreen.RightTop => Side.BottomLeft,
            _ => Side.TopLeft,
        };
        Vector3 offset = UIUtil.GetOffSet(side, targetSize, content);
        self.WorldPosition = centre + new Vector2(offset.X, offset.Y);
    }
}
