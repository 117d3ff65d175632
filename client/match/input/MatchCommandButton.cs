using System.Globalization;
using Client.App;
using Client.UI;
using IM;
using Platform;
using Platform.UI;
using Color = Platform.Color;
using EVector2 = System.Numerics.Vector2;
using EVector3 = System.Numerics.Vector3;
using EQuaternion = System.Numerics.Quaternion;

namespace Client.Match.Input;

/// <summary>
/// A skill command button of the match HUD. When its command opens a follow-up skill, dragging the button picks an
/// extra direction relative to the controlled player's way to the basket; an arrow shows it until the button is
/// released or the skill cast with the press ends. The button sends nothing to the match itself.
/// </summary>
public sealed class MatchCommandButton : CommandButton, IBeginDragHandler, IDragHandler
{
    /// <summary>Farthest the button follows a drag from its resting place, in canvas units.</summary>
    public const float MAX_DRAG_OFFSET = 65;

    private static readonly Color ICON_GRAY = new(128, 128, 128, 255);

    private Image? mIconImage;
    private Text? mName;
    private GameObject? mDirImage;
    private Dir mExtraDir;
    private Skill mSkill;
    private EVector3 mOriginLocalPosition;
    private EVector2 mStartDragPosition;
    private bool mDragging;

    /// <summary>Drag distance, in canvas units, that picks a direction; shared by every button.</summary>
    public static float DragThreshold { get; private set; } = 10;

    /// <summary>Raised when the extra direction changes to a direction.</summary>
    public event Action<MatchCommandButton>? OnExtraDirChanged;

    public Image? IconImage { get => mIconImage; set => mIconImage = value; }
    public Text? NameLabel { get => mName; set => mName = value; }

    /// <summary>The direction arrow; its parent object holds it.</summary>
    public GameObject? DirImage { get => mDirImage; set => mDirImage = value; }

    /// <summary>The controlled player; set by the HUD.</summary>
    public Player? Player { get; set; }

    /// <summary>The controlled player's running skill; set by the HUD.</summary>
    public Func<Skill>? CurrentSkill { get; set; }

    /// <summary>The text of a localisation key; the key itself unless set.</summary>
    public static Func<string, string> Localize { get; set; } = key => key;

    public bool IconGrayscale { get; private set; }

    public Dir ExtraDir { get => mExtraDir; set => mExtraDir = value; }

    public Skill Skill => mSkill;

    public bool Dragging => mDragging;

    // Children go before their parent when the HUD is torn down.
    private GameObject? ArrowHolder => mDirImage?.Parent is { IsDestroyed: false } holder ? holder : null;

    public static void SetDragThreshold(float value) => DragThreshold = value;

    protected override void Start()
    {
        mOriginLocalPosition = GameObject.LocalPosition;
        if (ArrowHolder != null) ArrowHolder.Active = false;
    }

    public override void Enable()
    {
        base.Enable();
        if (mName != null) mName.GameObject.Active = false;
        SetGrayscale(true);
        UpdateButton();
    }

    public override void Disable()
    {
        if (ArrowHolder != null) ArrowHolder.Active = false;
    }

    public override void UpdateButton()
    {
        if (!IsActiveAndEnabled) return;
        bool set = CurrentCommand != Command.None;
        SetGrayscale(!set);
        if (mName == null) return;
        mName.GameObject.Active = set;
        if (set) mName.Value = Localize("Command/" + CurrentCommand);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (CurrentCommand == Command.None || Player?.SkillSystem is not { } skills || !skills.HasSecondary(CurrentCommand))
            return;
        mDragging = true;
        Skill current = CurrentSkill?.Invoke() ?? default;
        if (current.IsSet && (current.Input.Cmd == CurrentCommand || current.Data!.PreCommand == CurrentCommand))
            mSkill = current;
        if (TryToParentLocal(eventData.Position, out EVector2 start)) mStartDragPosition = start;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!mDragging || !TryToParentLocal(eventData.Position, out EVector2 point)) return;
        EVector2 offset = point - mStartDragPosition;
        float length = offset.Length();
        if (length > MAX_DRAG_OFFSET) offset = offset / length * MAX_DRAG_OFFSET;
        GameObject.LocalPosition = mOriginLocalPosition + new EVector3(offset.X, offset.Y, 0);

        Dir dir = Dir.None;
        if (offset.Length() > DragThreshold && Player != null)
        {
            Vector3 direction = new Vector3(IM.Conv.Converter.ToFixed(offset.X), Number.Zero, IM.Conv.Converter.ToFixed(offset.Y)).normalized;
            dir = MatchUtils.TransformInputDir(Player, InputDirType.Basket, direction);
        }
        if (dir == mExtraDir || dir == Dir.None) return;

        mExtraDir = dir;
        if (mDirImage != null && Player != null)
        {
            float baseAngle = dir switch { Dir.Left => 90, Dir.Back => 180, Dir.Right => -90, _ => 0 };
            mDirImage.Active = true;
            float degrees = baseAngle + CourtAngle(Player);
            mDirImage.LocalRotation = EQuaternion.CreateFromAxisAngle(EVector3.UnitZ, degrees * (MathF.PI / 180f));
        }
        if (SettingsManager.VibrateEnabled) Client.Fx.VibrateEffect.Vibrate();
        OnExtraDirChanged?.Invoke(this);
    }

    public override void ChangePress(bool isPress)
    {
        base.ChangePress(isPress);
        if (isPress && !(Player?.SkillSystem?.HasSecondary(CurrentCommand) ?? false)) return;
        if (ArrowHolder != null) ArrowHolder.Active = isPress;
        if (mDirImage != null) mDirImage.Active = mExtraDir != Dir.None;
        if (isPress) return;
        mSkill = default;
        ReleaseDrag();
    }

    public void ReleaseDrag()
    {
        mExtraDir = Dir.None;
        mDragging = false;
        GameObject.LocalPosition = mOriginLocalPosition;
    }

    public void OnSkillCast(SkillCastEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (!IsPressed) return;
        Command cmd = evt.Skill.Input.Cmd;
        if (mDragging ? cmd.Dir() == mExtraDir : cmd == CurrentCommand) mSkill = evt.Skill;
    }

    public void OnSkillExit(SkillExitEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.Skill != mSkill) return;
        if (mDirImage != null) mDirImage.Active = false;
        if (ArrowHolder != null) ArrowHolder.Active = false;
        ReleaseDrag();
    }

    /// <summary>The signed angle in degrees from the screen's up to the player's horizontal way to the rim.</summary>
    public static float CourtAngle(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Vector3 position = player.Movement.Position;
        Vector3 rim = player.Match.Court.RimCenter;
        float x = (float)(rim.X - position.X);
        float z = (float)(rim.Z - position.Z);
        if (x == 0 && z == 0) return 0;
        return MathF.Atan2(-x, z) * (180f / MathF.PI);
    }

    // Screen pixels to the parent rectangle's canvas units, up positive.
    private bool TryToParentLocal(EVector2 screen, out EVector2 local)
    {
        RectTransform? parent = GameObject.Parent?.GetComponent<RectTransform>();
        if (parent == null || parent.WorldScale <= 0)
        {
            local = default;
            return false;
        }
        EVector2 centre = parent.WorldCenter;
        local = new EVector2(screen.X - centre.X, centre.Y - screen.Y) / parent.WorldScale;
        return true;
    }

    private void SetGrayscale(bool gray)
    {
        IconGrayscale = gray;
        if (mIconImage is Client.UI.UIGrayscaleImage grayscale)
            grayscale.Grayscale = gray;
        else if (mIconImage != null)
            mIconImage.Color = gray ? ICON_GRAY : Color.White;
    }
}

/// <summary>A label showing the command buttons' drag threshold.</summary>
public sealed class MatchCommandButtonDragThresholdValue : Component
{
    private Text? mText;

    protected override void Awake() => UpdateValue();

    public void UpdateValue()
    {
        mText ??= GameObject.GetComponent<Text>();
        if (mText != null) mText.Value = MatchCommandButton.DragThreshold.ToString("00.#", CultureInfo.InvariantCulture);
    }
}
