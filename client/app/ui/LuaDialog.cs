using LuaScript;
using Platform;
using Platform.UI;

namespace Client.App;

/// <summary>A scripted full dialog on a stack layer: hidden (deactivated) while covered.</summary>
public class LuaDialog : LuaBehaviour, StackLayerController.IStackLayerContent
{
    private Action? mOnHide;
    private Action? mOnShown;
    private Action? mOnClose;
    private Action? mBack;

    private static readonly FlowStatic<Action?> DEFAULT_BACK_HANDLER = new(null);

    /// <summary>What <see cref="Back"/> does for a dialog whose script has no "Back".</summary>
    public static Action? DefaultBackHandler
    {
        get => DEFAULT_BACK_HANDLER.Value;
        set => DEFAULT_BACK_HANDLER.Value = value;
    }

    public virtual void OnShown()
    {
        mOnShown?.Invoke();
        // A dialog destroyed by clearing its layer keeps its stack entry; it stays gone.
        if (!GameObject.IsDestroyed)
            GameObject.Active = true;
    }

    public virtual void OnHide()
    {
        mOnHide?.Invoke();
        if (!GameObject.IsDestroyed)
            GameObject.Active = false;
    }

    /// <summary>A script with "OnClose" removes the dialog itself; otherwise it is destroyed.</summary>
    public virtual void OnPop()
    {
        if (mOnClose != null)
            mOnClose();
        else
            GameObject.Destroy();
    }

    public void Back()
    {
        if (mBack != null)
            mBack();
        else
            DefaultBackHandler?.Invoke();
    }

    protected override void OnAwake()
    {
        mOnHide = BindFunction<Action>("OnHide");
        mOnShown = BindFunction<Action>("OnShown");
        mOnClose = BindFunction<Action>("OnClose");
        mBack = BindFunction<Action>("Back");
    }
}

/// <summary>A scripted box on a stack layer: it stays visible while covered.</summary>
public class LuaBox : LuaBehaviour, StackLayerController.IStackLayerContent
{
    private Action? mOnHide;
    private Action? mOnShown;
    private Action? mOnClose;
    private Action? mConfirm;
    private Action? mCancel;

    private static readonly FlowStatic<Action?> CLOSER = new(null);

    /// <summary>What closes a box; set by the scripts.</summary>
    public static Action? Closer
    {
        get => CLOSER.Value;
        set => CLOSER.Value = value;
    }

    public virtual void OnShown() => mOnShown?.Invoke();

    public virtual void OnHide() => mOnHide?.Invoke();

    /// <summary>A script with "OnClose" removes the box itself; otherwise it is destroyed.</summary>
    public virtual void OnPop()
    {
        if (mOnClose != null)
            mOnClose();
        else
            GameObject.Destroy();
    }

    public void Confirm() => mConfirm?.Invoke();

    public void Cancel() => mCancel?.Invoke();

    public void Close() => Closer?.Invoke();

    protected override void OnAwake()
    {
        mOnHide = BindFunction<Action>("OnHide");
        mOnShown = BindFunction<Action>("OnShown");
        mOnClose = BindFunction<Action>("OnClose");
        mConfirm = BindFunction<Action>("Confirm");
        mCancel = BindFunction<Action>("Cancel");
    }
}

/// <summary>The close button of a box: a click on the button of its object calls <see cref="LuaBox.Closer"/>.</summary>
public sealed class LuaBoxCloser : Platform.Component
{
    private Button? mButton;

    protected override void Start()
    {
        mButton = GameObject.GetComponent<Button>();
        if (mButton != null)
            mButton.Clicked += OnClick;
    }

    protected override void OnDestroy()
    {
        if (mButton != null)
            mButton.Clicked -= OnClick;
    }

    private static void OnClick() => LuaBox.Closer?.Invoke();
}
