using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.App;
using Client.View;
using IM.Config;
using LuaScript;
using Platform;
using Platform.Animation;
using Platform.Render;
using Platform.UI;
using Color = Platform.Color;


namespace Client.Match.Debug;

/// <summary>Finds the script component of a child of a scene object by the child's name.</summary>
internal static class DevRefs
{
    public static LuaBehaviour? Script(GameObject owner, string? childName)
    {
        if (string.IsNullOrEmpty(childName))
            return null;
        foreach (GameObject child in owner.Children)
            if (child.Name == childName)
                return child.GetComponent<LuaBehaviour>();
        return null;
    }

    /// <summary>The first object of that name under the owner.</summary>
    public static GameObject? Child(GameObject owner, string name) => owner.FindDescendant(name);

    /// <summary>Activates the script's object and calls one of its functions.</summary>
    public static void Call(LuaBehaviour? script, string function)
    {
        if (script == null)
            return;
        script.GameObject.Active = true;
        script.CallFunction(function);
    }
}

/// <summary>
/// Boot component of a test scene: runs the start-up, loads the message schemas, brings up the configuration
/// (groups Pre and Debug) and starts its script; then lets the developer change the match's time scale with the
/// equals and minus keys.
/// </summary>
public sealed class MatchTest : Component
{
    public const float STEP = 0.1f;

    private float mTimeScale = 1;

    public LuaBehaviour? LuaEnv { get; set; }

    public LuaBehaviour? ResetGraphicLua { get; set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>The driver whose time scale the keys set; the client's own by default.</summary>
    public Func<MatchManager?> Driver { get; set; } = static () => MatchManager.HasInstance ? MatchManager.Instance : null;

    public bool Booted { get; private set; }

    /// <summary>Child objects whose scripts stand in for unset <see cref="LuaEnv"/> and <see cref="ResetGraphicLua"/>.</summary>
    public string? LuaEnvName { get; set; }

    public string? ResetGraphicName { get; set; }

    /// <summary>When set, matches of <see cref="RuleType"/> start in this state instead of their rule's (the Opening
    /// state plays the opening show); for this process only.</summary>
    public IM.MatchStateType? FirstState { get; set; }

    public IM.MatchType RuleType { get; set; } = IM.MatchType.Free;

    protected override void Start()
    {
        LuaEnv ??= DevRefs.Script(GameObject, LuaEnvName);
        ResetGraphicLua ??= DevRefs.Script(GameObject, ResetGraphicName);
        StartCoroutine(Boot());
    }

    private IEnumerator Boot()
    {
        yield return ApplicationManager.Instance.Initialize();
        yield return GameAssetManager.Instance.LoadAssetBundleAsync(ApplicationManager.NET_PROTO_BUNDLE, false);
        // The scripts' own update check brings the configuration up; their entry runs first.
        while (!ApplicationManager.Instance.ConfigLoaded)
            yield return null;
        ConfigManager config = ConfigManager.Instance;
        if (!config.IsGroupParsed(ConfigGroup.Pre))
        {
            config.Initialize(new ClientConfigCustomizer(ApplicationManager.Instance, new BundleTextAssetSource(GameAssetManager.Instance)));
            config.LoadGroup(ConfigGroup.Pre);
            config.ParseGroupSync(ConfigGroup.Pre);
            config.LoadGroup(ConfigGroup.Debug);
            config.ParseGroupSync(ConfigGroup.Debug);
        }
        DevRefs.Call(LuaEnv, "Init");
        if (ResetGraphicLua != null)
            DevRefs.Call(ResetGraphicLua, "Reset");
        // Kept across the scene changes the script makes.
        GameObject.SetParent(null, true);
        Booted = true;
    }

    protected override void Update()
    {
        if (Keys.IsPressed(Key.Equal))
            TimeScale = Keys.IsPressed(Key.LeftShift) || Keys.IsPressed(Key.RightShift) ? 1 : TimeScale + STEP;
        if (Keys.IsPressed(Key.Minus))
            TimeScale = Keys.IsPressed(Key.LeftShift) || Keys.IsPressed(Key.RightShift) ? STEP : Math.Max(TimeScale - STEP, 0);
        ApplyTimeScale(Driver());
        if (Booted)
        {
            ConfigManager.Instance.Update();
            ApplyFirstState();
        }
    }

    private IM.MatchRule? mFirstStateRule;

    // The rules are a table of the match group, which the lobby parses in the background and a match waits for; a
    // match takes its rule when it is made and enters the first state only when it begins, frames later.
    private void ApplyFirstState()
    {
        if (FirstState is not { } first || ConfigManager.Instance.GetConfig<MatchRuleConfig>()?.GetMatchRule(RuleType) is not { } rule
            || ReferenceEquals(rule, mFirstStateRule))
            return;
        mFirstStateRule = rule;
        rule.InitialState = first;
        Logs.Common.Info("MatchTest: {0} matches start in {1}", RuleType, first);
    }

    /// <summary>The keys' value goes to the driver; a change the driver made itself is taken over.</summary>
    public void ApplyTimeScale(MatchManager? driver)
    {
        if (TimeScale == mTimeScale)
        {
            if (driver != null && driver.TimeScale != TimeScale)
                TimeScale = mTimeScale = driver.TimeScale;
            return;
        }
        mTimeScale = TimeScale;
        if (driver != null)
            driver.TimeScale = TimeScale;
    }

    protected override void OnDestroy() => Logs.Destroy();
}

/// <summary>Boot component of the model-preview scene: start-up, then the environment's and the model selector's scripts.</summary>
public sealed class ModelPreviewInitiator : Component
{
    private static readonly WaitForFixedUpdate FIXED_STEP = new();

    public LuaBehaviour? EnvInitiator { get; set; }

    public LuaBehaviour? ModelSelectorUI { get; set; }

    public bool Done { get; private set; }

    public string? EnvInitiatorName { get; set; }

    public string? ModelSelectorName { get; set; }

    protected override void Start()
    {
        EnvInitiator ??= DevRefs.Script(GameObject, EnvInitiatorName);
        ModelSelectorUI ??= DevRefs.Script(GameObject, ModelSelectorName);
        StartCoroutine(Boot());
    }

    private IEnumerator Boot()
    {
        yield return ApplicationManager.Instance.Initialize();
        GameAssetManager.Instance.LoadAssetBundleAsync(ApplicationManager.NET_PROTO_BUNDLE, false);
        while (!ApplicationManager.Instance.ConfigLoaded)
            yield return null;
        DevRefs.Call(EnvInitiator, "Init");
        yield return FIXED_STEP;
        DevRefs.Call(ModelSelectorUI, "Init");
        yield return FIXED_STEP;
        Done = true;
    }
}

/// <summary>A key that fires an animator trigger.</summary>
public sealed class KeyTriggerMap
{
    public Key KeyCode { get; set; }

    public string Trigger { get; set; } = "";
}

/// <summary>
/// The test scenes' model: a dressed default player under its object, played by a small state animator whose
/// states are pose clips; a trigger or a state's end moves it on.
/// </summary>
public sealed class DevModel : Component
{
    private readonly Dictionary<string, string> mClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> mBools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> mInts = new(StringComparer.Ordinal);
    private readonly Pose mPose = new();
    private HallPlayerLoader? mLoader;
    private AnimationClip? mClip;
    private float mTime;

    public int Outfit { get; set; }

    /// <summary>The fashion parts put on; all of the outfit's when null.</summary>
    public FashionPart[]? Parts { get; set; }

    /// <summary>The state a non-looping clip returns to.</summary>
    public string IdleState { get; set; } = "Idle";

    public GameObject? Model { get; private set; }

    public Animator? Animator { get; private set; }

    public string State { get; private set; } = "";

    /// <summary>Trigger name to state: a trigger enters its state.</summary>
    public Dictionary<string, string> Triggers { get; } = new(StringComparer.Ordinal);

    /// <summary>Clip names that stand in for a state's own (an override controller).</summary>
    public IReadOnlyDictionary<string, string>? Overrides { get; set; }

    /// <summary>Runs after each pose, where the engine's animator runs its inverse-kinematics pass.</summary>
    public event Action? OnAnimatorIK;

    public void SetState(string state, string clip) => mClips[state] = clip;

    public void SetTrigger(string trigger)
    {
        if (Triggers.TryGetValue(trigger, out string? state))
            Play(state);
    }

    public void SetBool(string name, bool value) => mBools[name] = value;

    public void SetInteger(string name, int value) => mInts[name] = value;

    public bool GetBool(string name) => mBools.GetValueOrDefault(name);

    public int GetInteger(string name) => mInts.GetValueOrDefault(name);

    public void Play(string state)
    {
        State = state;
        mTime = 0;
        string? clipName = mClips.GetValueOrDefault(state);
        if (clipName != null && Overrides?.GetValueOrDefault(state) is { } other)
            clipName = other;
        mClip = clipName == null ? null : PoseClips.Load(clipName);
    }

    protected override void Start()
    {
        // The pose clips are read from their bundle as the states play.
        if (GameAssetManager.HasInstance && GameAssetManager.Instance.AssetBundleExists(PlayerOutfits.POSE_BUNDLE))
            GameAssetManager.Instance.LoadAssetBundle(PlayerOutfits.POSE_BUNDLE, false);
        mLoader = GameObject.AddComponent<HallPlayerLoader>();
        PlayerModelLoadInfo info = PlayerOutfits.Default(Outfit);
        if (Parts != null)
            info.PartList = [.. info.PartList.Where(p => p.UsedPartSlots.Any(slot => Parts.Contains((FashionPart)slot)))];
        mLoader.LoadBody(info, model =>
        {
            Model = model;
            if (model == null)
            {
                Logs.Res.Error("Test scene: the default player model did not load");
                return;
            }
            Animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
            Play(IdleState);
        });
    }

    protected override void LateUpdate()
    {
        if (Animator == null || mClip == null)
            return;
        mTime += Time.DeltaTime;
        if (!mClip.IsLooping && mTime >= mClip.Length && State != IdleState)
            Play(IdleState);
        if (mClip == null)
            return;
        mClip.Sample(mClip.IsLooping ? mTime % mClip.Length : Math.Min(mTime, mClip.Length), false, mPose);
        Animator.ApplyPose(mPose, 1);
        OnAnimatorIK?.Invoke();
    }
}

/// <summary>
/// Two balls and three targets around the model: each frame a key of <see cref="KeyTriggerMaps"/> fires its
/// trigger; after the pose, with <see cref="SyncTarget"/>, the target goes between the balls and each hand's target
/// beside it by its ball's offset from the ball's parent. The targets show as gizmos.
/// </summary>
public sealed class TestLimbIK : Component, IGizmoDrawer
{
    public GameObject? LeftBall { get; set; }
    public GameObject? RightBall { get; set; }
    public GameObject? Target { get; set; }
    public GameObject? LeftTarget { get; set; }
    public GameObject? RightTarget { get; set; }
    public bool SyncTarget { get; set; } = true;
    public DevModel? Animator { get; set; }
    public float ArmOffset { get; set; }
    public List<KeyTriggerMap> KeyTriggerMaps { get; } = [];

    protected override void Start()
    {
        LeftBall ??= DevRefs.Child(GameObject, "LeftBall");
        RightBall ??= DevRefs.Child(GameObject, "RightBall");
        Target ??= DevRefs.Child(GameObject, "Target");
        LeftTarget ??= DevRefs.Child(GameObject, "LeftTarget");
        RightTarget ??= DevRefs.Child(GameObject, "RightTarget");
        Animator ??= GameObject.GetComponent<DevModel>();
        if (Animator != null)
            Animator.OnAnimatorIK += OnAnimatorIK;
        Gizmos.Register(this);
    }

    protected override void Update()
    {
        foreach (KeyTriggerMap map in KeyTriggerMaps)
            if (Keys.IsPressed(map.KeyCode))
                Animator?.SetTrigger(map.Trigger);
    }

    public void OnAnimatorIK()
    {
        if (!SyncTarget || LeftBall == null || RightBall == null || Target == null || LeftTarget == null || RightTarget == null)
            return;
        Vector3 middle = (LeftBall.Position + RightBall.Position) * 0.5f;
        Target.Position = middle;
        LeftTarget.Position = middle + ((LeftBall.Parent?.Position ?? Vector3.Zero) - LeftBall.Position);
        RightTarget.Position = middle + ((RightBall.Parent?.Position ?? Vector3.Zero) - RightBall.Position);
    }

    public void OnDrawGizmos()
    {
        Draw(LeftBall, new Color(255, 140, 40, 255), 0.12f);
        Draw(RightBall, new Color(255, 140, 40, 255), 0.12f);
        Draw(Target, Color.Yellow, 0.1f);
        Draw(LeftTarget, Color.SkyBlue, 0.08f);
        Draw(RightTarget, Color.Green, 0.08f);
    }

    private static void Draw(GameObject? target, Color color, float size)
    {
        if (target == null)
            return;
        Gizmos.Color = color;
        Gizmos.DrawCube(target.Position, Quaternion.Identity, new Vector3(size));
    }

    protected override void OnDestroy()
    {
        Gizmos.Unregister(this);
        if (Animator != null)
            Animator.OnAnimatorIK -= OnAnimatorIK;
    }
}

/// <summary>
/// Switches the model's controller with keys: A the base one, S and D its two overrides, F keeps it; each then
/// fires "Shoot" and logs which. Every frame it holds "WithBall" and "PrimaryState0".
/// </summary>
public sealed class TestOverrideController : Component
{
    public const string SHOOT_TRIGGER = "Shoot";

    public DevModel? Animator { get; set; }

    /// <summary>The base controller: no overrides.</summary>
    public IReadOnlyDictionary<string, string>? AC { get; set; }

    public IReadOnlyDictionary<string, string>? AOC1 { get; set; }

    public IReadOnlyDictionary<string, string>? AOC2 { get; set; }

    public GameObject? Hips { get; set; }

    /// <summary>What the keys logged, latest last.</summary>
    public List<string> Logged { get; } = [];

    protected override void Start() => Animator ??= GameObject.GetComponent<DevModel>();

    protected override void Update()
    {
        if (Animator == null)
            return;
        Animator.SetBool("WithBall", true);
        Animator.SetInteger("PrimaryState0", 1);
        if (Keys.IsPressed(Key.A))
            Select(AC, "{0} Shoot.");
        else if (Keys.IsPressed(Key.S))
            Select(AOC1, "{0} ShootHook.");
        else if (Keys.IsPressed(Key.D))
            Select(AOC2, "{0} ShootDrift.");
        else if (Keys.IsPressed(Key.F))
            Select(Animator.Overrides, "{0} ShootNoResetAC.");
    }

    private void Select(IReadOnlyDictionary<string, string>? controller, string message)
    {
        Animator!.Overrides = controller;
        string line = string.Format(CultureInfo.InvariantCulture, message, Time.FrameCount);
        Logged.Add(line);
        Logs.Common.Info(line);
        Animator.SetTrigger(SHOOT_TRIGGER);
    }
}

/// <summary>Buttons that pack the first one to four textures into one atlas, and one that resizes the first.</summary>
public sealed class TestPackTexture : Component
{
    public const int ATLAS_SIZE = 512;

    public List<Texture2D> texts { get; } = [];

    public Texture2D? result { get; set; }

    public int MaxSize { get; set; } = 1024;

    /// <summary>Where the textures come from when the scene opens: a bundle and its texture names.</summary>
    public string Bundle { get; set; } = "";

    public string[] Names { get; set; } = [];

    public UiRect Area { get; set; } = new(8, 8, 300, 420);

    protected override void Start()
    {
        if (Bundle.Length == 0 || !GameAssetManager.HasInstance)
            return;
        GameAssetManager.Instance.LoadAssetBundle(Bundle, false);
        foreach (string name in Names)
            if (GameAssetManager.Instance.LoadAsset<Texture2D>(Bundle, name) is { } texture)
                texts.Add(texture);
    }

    /// <summary>Packs the first <paramref name="count"/> textures, at most as many as there are.</summary>
    public void Pack(int count)
    {
        count = Math.Min(count, texts.Count);
        if (count <= 0)
            return;
        result = TexturePacker.Pack(texts.GetRange(0, count), ATLAS_SIZE, ATLAS_SIZE, 0, MaxSize, out _);
    }

    public void Resize()
    {
        if (texts.Count > 0)
            result = GameUtils.ReSetTextureSize(texts[0], texts[0].Width, texts[0].Height);
    }

    protected override void OnGUI()
    {
        DebugGui.BeginArea(Area, box: true);
        DebugGui.BeginHorizontal();
        for (int n = 1; n <= 4; n++)
            if (DebugGui.Button("Pack" + n.ToString(CultureInfo.InvariantCulture)))
                Pack(n);
        if (DebugGui.Button("Resize"))
            Resize();
        DebugGui.EndHorizontal();
        if (result != null)
        {
            DebugGui.Label(string.Format(CultureInfo.InvariantCulture, "{0} x {1}", result.Width, result.Height));
            DebugGui.Texture(result, Area.Width - 2 * DebugGui.PADDING, Area.Width - 2 * DebugGui.PADDING);
        }
        DebugGui.EndArea();
    }
}

/// <summary>Scaffolding of a playable experiment: holds its animator, player and controllers and does nothing.</summary>
public sealed class TestPlayable : Component
{
    public DevModel? Animator { get; set; }

    public object? AnimPlayer { get; set; }

    public List<string> Controllers { get; } = [];

    protected override void OnGUI()
    {
    }
}

/// <summary>The test scenes' view: a 3D pass looking at a player standing at the origin, lit from the front.</summary>
public sealed class DevCamera : Component
{
    public Vector3 Eye { get; set; } = new(0.4f, 1.5f, 3.6f);

    public Vector3 Target { get; set; } = new(0, 1.0f, 0);

    /// <summary>The view is the object's own placement every frame (a camera something moves, such as a shake).</summary>
    public bool FollowObject { get; set; }

    private RenderPass3D? mPass;

    protected override void LateUpdate()
    {
        if (!FollowObject || mPass == null)
            return;
        Camera3D camera = mPass.Camera;
        camera.Position = GameObject.Position;
        camera.Target = GameObject.Position + Vector3.Transform(Vector3.UnitZ, GameObject.Rotation);
        camera.Up = Vector3.Transform(Vector3.UnitY, GameObject.Rotation);
        mPass.Camera = camera;
    }

    protected override void Awake()
    {
        RenderPass3D pass = mPass = GameObject.GetComponent<RenderPass3D>() ?? GameObject.AddComponent<RenderPass3D>();
        pass.Camera = new Platform.Camera3D
        {
            Position = Eye,
            Target = Target,
            Up = Vector3.UnitY,
            FovY = 40,
            Projection = Platform.CameraProjection.Perspective,
        };
        pass.Background = new Vector4(0.2f, 0.22f, 0.27f, 1);
        GameObject light = GameObject.CreateChild("Light");
        light.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.85f, 0.7f, 0);
        light.AddComponent(new Light());
    }
}

/// <summary>The tween test scene's buttons: the punch test's click, and a half turn of the model.</summary>
public sealed class TweenTestPanel : Component
{
    private bool mFaceAway;

    public Client.UI.TestTween? Tween { get; set; }

    public GameObject? Model { get; set; }

    /// <summary>The pop-and-move tween that "MoveEx" plays to its next slot, its slots the objects "Slot1" to "Slot6".</summary>
    public Client.UI.TweenMoveEx? MoveEx { get; set; }

    public int MoveExSlot { get; private set; }

    public UiRect Area { get; set; } = new(8, 8, 300, 60);

    protected override void Start()
    {
        foreach (GameObject root in Scene.Roots)
        {
            Tween ??= root.FindComponent<Client.UI.TestTween>();
            Model ??= root.FindComponent<DevModel>()?.GameObject;
            MoveEx ??= root.FindComponent<Client.UI.TweenMoveEx>();
        }
        if (MoveEx != null)
            foreach (GameObject root in Scene.Roots)
                for (int i = 0; i < Client.UI.TweenMoveEx.SLOT_COUNT; i++)
                    if (MoveEx.Slots[i] == null && DevRefs.Child(root, "Slot" + (i + 1)) is { } slot)
                        MoveEx.Slots[i] = slot.GetComponent<RectTransform>();
    }

    /// <summary>Shows the tween's object again and moves it to the next slot, 1 to 6 and round.</summary>
    public void PlayMoveEx()
    {
        if (MoveEx == null)
            return;
        MoveExSlot = MoveExSlot % Client.UI.TweenMoveEx.SLOT_COUNT + 1;
        MoveEx.GameObject.Active = true;
        UIUtil.PlayMoveEx(MoveEx.GameObject, MoveExSlot);
    }

    protected override void OnGUI()
    {
        DebugGui.BeginArea(Area, box: true);
        DebugGui.BeginHorizontal();
        if (DebugGui.Button("Onclick"))
            Tween?.Onclick();
        if (DebugGui.Button("Rotate") && Model != null)
        {
            mFaceAway = !mFaceAway;
            UIUtil.DoRotate(Model, new Vector3(0, mFaceAway ? 180 : 0, 0), 0.6f, RotateMode.Fast);
        }
        if (DebugGui.Button("MoveEx"))
            PlayMoveEx();
        if (DebugGui.Button("Tint") && Model != null && Model.FindComponent<MeshRenderer>() is { } renderer)
        {
            // The shared material: every part drawn with it changes.
            Vector4 now = GameUtils.GetColor(renderer);
            GameUtils.SetColor(renderer, now.Y < 1 ? Vector4.One : new Vector4(1, 0.7f, 0.5f, 1));
        }
        DebugGui.EndHorizontal();
        DebugGui.Label(Tween == null ? "" : "play: " + (Tween.play ? "true" : "false"));
        DebugGui.EndArea();
    }
}

/// <summary>The list scene's list view: once its data side is set, <see cref="Count"/> items are added to it.</summary>
public sealed class ComplexListFill : Component
{
    private bool mFilled;

    public int Count { get; set; }

    protected override void Update()
    {
        if (mFilled || GameObject.GetComponent<Client.UI.UIComplexListView>() is not { Controller: not null } list)
            return;
        mFilled = true;
        list.AddMultipleNewItems(Count);
    }
}

/// <summary>The widget test's filter list: three filters whose toggles log their changes.</summary>
public sealed class FilterListTest : Component
{
    private sealed class Filter(string name) : Client.UI.IFilter
    {
        public string FilterName { get; set; } = name;

        public Action<GameObject>? OnClick { get; set; }
    }

    public List<string> Clicked { get; } = [];

    protected override void Start()
    {
        if (GameObject.GetComponent<Client.UI.UILoadFilters>() is not { } filters)
            return;
        filters.ToggleTemplate ??= DevRefs.Child(GameObject, "FilterToggle");
        filters.Content ??= DevRefs.Child(GameObject, "Content");
        Client.UI.IFilter[] entries = [new Filter("Street"), new Filter("Night"), new Filter("Chance")];
        foreach (Client.UI.IFilter entry in entries)
            entry.OnClick = toggle =>
            {
                Clicked.Add(entry.FilterName);
                Logs.Common.Info("filter {0}: {1}", entry.FilterName, toggle.GetComponent<Client.UI.UIToggle>()?.IsOn == true ? "on" : "off");
            };
        filters.InitLoad(entries.Length, entries);
        // One toggle under the other.
        if (filters.Content != null)
            for (int i = 0; i < filters.Content.Children.Count; i++)
                if (filters.Content.Children[i].GetComponent<RectTransform>() is { } rect)
                    rect.AnchoredPosition = new Vector2(0, 40 - i * 38);
    }
}

/// <summary>The test scene's trail of the controlled player: a <see cref="Client.UI.UITracePlayer"/> reset with the
/// match view once there is one, shown as a small cube in the 3D pass.</summary>
public sealed class TracePlayerTest : Component, IGizmoDrawer
{
    private Client.UI.UITracePlayer? mTrace;

    protected override void Start()
    {
        mTrace = GameObject.GetComponent<Client.UI.UITracePlayer>() ?? GameObject.AddComponent<Client.UI.UITracePlayer>();
        // It follows the match into the match's scene.
        GameObject.SetParent(null, true);
        Gizmos.Register(this);
    }

    protected override void Update()
    {
        if (mTrace is not { PlayerView: null } || !MatchManager.HasInstance)
            return;
        if (MatchManager.Instance.MatchView is HostedMatchView { View: { MainPlayerView: { } main } view })
            mTrace.Reset(view, main);
    }

    public void OnDrawGizmos()
    {
        if (mTrace?.PlayerView == null)
            return;
        Gizmos.Color = Color.Yellow;
        Gizmos.DrawCube(GameObject.Position, Quaternion.Identity, new Vector3(0.04f));
    }

    protected override void OnDestroy() => Gizmos.Unregister(this);
}

/// <summary>
/// Places a model's hands on two scene objects in the animator's inverse-kinematics pass: each arm (upper arm,
/// forearm, hand) is pulled toward its target by its position weight. The elbow hints (a point beside each ball's
/// grandparent, <see cref="ArmHintOffset"/> out to the side) are kept for the solver that takes hints; the chain
/// solver here bends the elbow its own way.
/// </summary>
public sealed class AnimatorIK : Component
{
    private readonly Platform.IK.CcdChain mLeft = new() { MaxIterations = 6, Tolerance = 0.005f };
    private readonly Platform.IK.CcdChain mRight = new() { MaxIterations = 6, Tolerance = 0.005f };

    public GameObject? LeftBall { get; set; }
    public GameObject? RightBall { get; set; }
    public GameObject? LeftTarget { get; set; }
    public GameObject? RightTarget { get; set; }
    public DevModel? Animator { get; set; }
    public float LeftPositionWeight { get; set; } = 1;
    public float RightPositionWeight { get; set; } = 1;
    public float LeftHintWeight { get; set; }
    public float RightHintWeight { get; set; }
    public float ArmHintOffset { get; set; } = 0.2f;

    /// <summary>Where the elbows are hinted to point: (left, right).</summary>
    public (Vector3 Left, Vector3 Right) Hints { get; private set; }

    protected override void Start()
    {
        LeftBall ??= DevRefs.Child(GameObject, "LeftBall");
        RightBall ??= DevRefs.Child(GameObject, "RightBall");
        LeftTarget ??= DevRefs.Child(GameObject, "LeftTarget");
        RightTarget ??= DevRefs.Child(GameObject, "RightTarget");
        Animator ??= GameObject.GetComponent<DevModel>();
        if (Animator != null)
            Animator.OnAnimatorIK += OnAnimatorIK;
    }

    public void OnAnimatorIK()
    {
        if (Animator?.Model is not { } model)
            return;
        if (mLeft.Bones.Count == 0 && !Chain(model, "Left", mLeft))
            return;
        if (mRight.Bones.Count == 0 && !Chain(model, "Right", mRight))
            return;
        Vector3 right = Vector3.Transform(Vector3.UnitX, model.Rotation);
        Hints = (Grandparent(LeftBall) + right * ArmHintOffset, Grandparent(RightBall) - right * ArmHintOffset);
        (mLeft.Target, mLeft.PositionWeight) = (LeftTarget, LeftPositionWeight);
        (mRight.Target, mRight.PositionWeight) = (RightTarget, RightPositionWeight);
        mLeft.Solve();
        mRight.Solve();
    }

    private static Vector3 Grandparent(GameObject? ball) => ball?.Parent?.Parent?.Position ?? ball?.Position ?? Vector3.Zero;

    private static bool Chain(GameObject model, string side, Platform.IK.CcdChain chain)
    {
        foreach (string bone in (string[])[side + "Arm", side + "ForeArm", side + "Hand"])
        {
            if (DevRefs.Child(model, bone) is not { } found)
            {
                chain.Bones.Clear();
                return false;
            }
            chain.Bones.Add((found, 1));
        }
        return true;
    }

    protected override void OnDestroy()
    {
        if (Animator != null)
            Animator.OnAnimatorIK -= OnAnimatorIK;
    }
}

/// <summary>The widget test's stand-in for the animation that moves <see cref="Client.Fx.AnimeFields"/>: x at a steady
/// speed, wrapping at 1.</summary>
public sealed class FieldScroll : Component
{
    public float Speed { get; set; } = 0.25f;

    protected override void Update()
    {
        if (GameObject.GetComponent<Client.Fx.AnimeFields>() is { } fields)
            fields.x = (fields.x + Speed * Time.DeltaTime) % 1;
    }
}

/// <summary>Puts a texture of a bundle on the raw image of its object.</summary>
public sealed class RawImageTexture : Component
{
    public string Bundle { get; set; } = "";

    public string Asset { get; set; } = "";

    protected override void Awake()
    {
        if (GameObject.GetComponent<RawImage>() is not { } raw || !GameAssetManager.HasInstance)
            return;
        if (GameAssetManager.Instance.LoadAssetBundle(Bundle, false) != null)
            raw.Texture = GameAssetManager.Instance.LoadAsset<Texture2D>(Bundle, Asset);
    }
}

/// <summary>
/// The dribble view at work: in a practice match, while the controlled player holds the ball its view dribbles the
/// default dribble clip, every bounce going to the chosen target (keys 1 to 5: the floor, the board's front, the
/// board's side, a spot on the floor, the defender's head). Until a key is pressed the target moves on at each
/// catch, past the defender while none stands within reach. The simulation's own data is left as it is: the view
/// gets a copy of the sampled clips whose dribble periods bounce off the target.
/// </summary>
public sealed class TestDribble : Component
{
    public const string DRIBBLE_STATE = "Dribble";

    public static readonly IM.BounceTarget[] TARGETS =
        [IM.BounceTarget.Ground, IM.BounceTarget.BoardFront, IM.BounceTarget.BoardSide, IM.BounceTarget.GroundPos, IM.BounceTarget.Defender];

    private static readonly Key[] KEYS = [Key.One, Key.Two, Key.Three, Key.Four, Key.Five];

    private PlayerView? mView;
    private DribbleView? mDribble;
    private IM.BounceTarget mBuilt;
    private IM.DribbleState mLast;

    public IM.BounceTarget Target { get; set; } = IM.BounceTarget.Ground;

    /// <summary>Whether the target moves on at each catch.</summary>
    public bool Cycle { get; set; } = true;

    public int Catches { get; private set; }

    public DribbleView? Dribble => mDribble;

    protected override void Update()
    {
        int picked = -1;
        for (int i = 0; i < KEYS.Length; i++)
        {
            if (Keys.IsPressed(KEYS[i]))
                picked = i;
        }
        if (!MatchManager.HasInstance || MatchManager.Instance.MatchView is not HostedMatchView { View.MainPlayerView: PlayerView view }
            || view.Transform == null || view.AnimView is not { } animView)
            return;
        IM.Player player = view.Player;
        if (player.Ball is not { } ball || view.MatchView.BallView(ball.ID) is not BallView ballView
            || view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer) is not { } anim
            || player.AnimatorSim is not { } sim || player.SampleManager is not { } samples
            || Find(sim.Data, DRIBBLE_STATE) is not { Motion: IM.AnimCtrlData.Clip clip } state
            || !samples.SampleData.HasClip(clip.NameHash) || samples.SampleData.GetClipData(clip.NameHash) is not { DribblePeriods.Count: > 0 } source)
            return;
        if (picked >= 0)
        {
            // The defender's head only while one stands within reach: a bounce with nothing to hit has no path.
            if (TARGETS[picked] == IM.BounceTarget.Defender && IM.MatchUtils.Defender2Hit(player) == null)
                Logs.MatchView.Info("Dribble test: no defender within reach; the bounce stays on {0}", Target);
            else
            {
                Target = TARGETS[picked];
                Cycle = false;
            }
        }
        if (mDribble == null || mBuilt != Target || !ReferenceEquals(view, mView))
            Install(view, samples.SampleData, source);
        if (anim.GetPrimaryStateInfo(0).NameHash != state.NameHash)
            animView.EnterState(0, state, default, 0.1f, 0, 0);
        if (mDribble!.State == IM.DribbleState.None)
            mDribble.PossessBall(ballView, IM.MountPoint.RightHand);
        if (mLast == IM.DribbleState.InAir && mDribble.State == IM.DribbleState.InHand)
        {
            Catches++;
            RunReport.Add("dribbleCatches", mBuilt.ToString());
            if (Cycle)
                Target = Next(Target, player);
        }
        mLast = mDribble.State;
    }

    /// <summary>The target after <paramref name="target"/>, past the defender while there is none to hit.</summary>
    public static IM.BounceTarget Next(IM.BounceTarget target, IM.Player player)
    {
        int at = Array.IndexOf(TARGETS, target);
        IM.BounceTarget next = TARGETS[(at + 1) % TARGETS.Length];
        return next == IM.BounceTarget.Defender && IM.MatchUtils.Defender2Hit(player) == null ? TARGETS[0] : next;
    }

    private void Install(PlayerView view, IM.SampleData samples, IM.SampleData.Clip dribble)
    {
        var data = new IM.SampleData();
        foreach (IM.SampleData.Clip clip in samples.Clips)
            data.AddClip(ReferenceEquals(clip, dribble) ? Retargeted(clip, Target) : clip);
        var made = new DribbleView(view, data);
        DribbleView? stock = view.GetChild<DribbleView>((int)PlayerView.ViewType.Dribble);
        view.SetChild((int)PlayerView.ViewType.Dribble, null);
        stock?.Destroy();
        view.SetChild((int)PlayerView.ViewType.Dribble, made);
        mDribble = made;
        mView = view;
        mBuilt = Target;
        mLast = IM.DribbleState.None;
    }

    /// <summary>The clip with every bounce going to <paramref name="target"/>; a floor spot under the catch.</summary>
    public static IM.SampleData.Clip Retargeted(IM.SampleData.Clip clip, IM.BounceTarget target) => new()
    {
        ClipName = clip.ClipName,
        NameHash = clip.NameHash,
        Length = clip.Length,
        Speed = clip.Speed,
        Frames = clip.Frames,
        KeyPosition = clip.KeyPosition,
        HitGroundEvts = clip.HitGroundEvts,
        DribblePeriods = [.. clip.DribblePeriods!.Select(p => new IM.DribblePeriod
        {
            Type = p.Type,
            OutTime = p.OutTime,
            OutPoint = p.OutPoint,
            BounceTime = p.BounceTime,
            BounceTarget = target,
            BouncePos = p.InPos.Length > 0 ? new IM.Vector3(p.InPos[0].X, IM.Number.Zero, p.InPos[0].Z) : p.BouncePos,
            InTime = p.InTime,
            InPoint = p.InPoint,
            InPos = p.InPos,
        })],
    };

    private static IM.AnimCtrlData.State? Find(IM.AnimCtrlData data, string name)
    {
        foreach (IM.AnimCtrlData.Layer layer in data.Layers)
        {
            if (Find(layer.StateMachine, name) is { } state)
                return state;
        }
        return null;
    }

    private static IM.AnimCtrlData.State? Find(IM.AnimCtrlData.StateMachine machine, string name)
    {
        foreach (IM.AnimCtrlData.State state in machine.States)
        {
            if (state.Name == name)
                return state;
        }
        foreach (IM.AnimCtrlData.StateMachine nested in machine.StateMachines)
        {
            if (Find(nested, name) is { } state)
                return state;
        }
        return null;
    }
}
