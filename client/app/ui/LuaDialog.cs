using LuaScript;
using Platform.UI;

namespace Client.App;

/// <summary>A scripted full dialog on a stack layer: hidden (deactivated) while covered.</summary>
public class LuaDialog : LuaBehaviour, StackLayerController.IStackLayerContent
{
    private Action? _onHide;
    private Action? _onShown;
    private Action? _onClose;
    private Action? _back;

    /// <summary>What <see cref="Back"/> does for a dialog whose script has no "Back".</summary>
    public static Action? DefaultBackHandler { get; set; }

    public virtual void OnShown()
    {
        _onShown?.Invoke();
        // A dialog destroyed by clearing its layer keeps its stack entry; it stays gone.
        if (!GameObject.IsDestroyed)
            GameObject.Active = true;
    }

    public virtual void OnHide()
    {
        _onHide?.Invoke();
        if (!GameObject.IsDestroyed)
            GameObject.Active = false;
    }

    /// <summary>A script with "OnClose" removes the dialog itself; otherwise it is destroyed.</summary>
    public virtual void OnPop()
    {
        if (_onClose != null)
            _onClose();
        else
            GameObject.Destroy();
    }

    public void Back()
    {
        if (_back != null)
            _back();
        else
            DefaultBackHandler?.Invoke();
    }

    protected override void OnAwake()
    {
        _onHide = BindFunction<Action>("OnHide");
        _onShown = BindFunction<Action>("OnShown");
        _onClose = BindFunction<Action>("OnClose");
        _back = BindFunction<Action>("Back");
    }
}

/// <summary>A scripted box on a stack layer: it stays visible while covered.</summary>
public class LuaBox : LuaBehaviour, StackLayerController.IStackLayerContent
{
    private Action? _onHide;
    private Action? _onShown;
    private Action? _onClose;
    private Action? _confirm;
    private Action? _cancel;

    /// <summary>What closes a box; set by the scripts.</summary>
    public static Action? Closer { get; set; }

    public virtual void OnShown() => _onShown?.Invoke();

    public virtual void OnHide() => _onHide?.Invoke();

    /// <summary>A script with "OnClose" removes the box itself; otherwise it is destroyed.</summary>
    public virtual void OnPop()
    {
        if (_onClose != null)
            _onClose();
        else
            GameObject.Destroy();
    }

    public void Confirm() => _confirm?.Invoke();

    public void Cancel() => _cancel?.Invoke();

    public void Close() => Closer?.Invoke();

    protected override void OnAwake()
    {
        _onHide = BindFunction<Action>("OnHide");
        _onShown = BindFunction<Action>("OnShown");
        _onClose = BindFunction<Action>("OnClose");
        _confirm = BindFunction<Action>("Confirm");
        _cancel = BindFunction<Action>("Cancel");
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
