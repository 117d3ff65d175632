using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Client.App;
using Client.View;
using Platform;
using Platform.Render;

namespace Bench;

/// <summary>
/// One frame of the match scene drawn off-screen at 1280x720 through the default install's art: the court with its
/// surround, fence, light and planar shadows, the basket with its skinned net, two balls and the two default
/// characters (body and six parts each, animated every frame by the graph crossfading two clips, the right arm's
/// IK reaching for a moving target), then the post pass. The GPU is waited
/// for at the end of each frame. Needs a display (xvfb-run -a under CI).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
public class FrameBenchmarks : IDisposable
{
    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95);
    }

    private GameWindow? mWindow;
    private RenderPass3D mPass = null!;
    private RenderTexture mOutput = null!;
    internal RenderTexture Output => mOutput;
    private readonly List<(Platform.Animation.PlayableGraph Graph, Platform.Animation.MixerPlayable Mixer)> mGraphs = [];
    private readonly List<(Platform.IK.CcdChain Chain, GameObject Target, Vector3 Home)> mChains = [];
    private float mTime;
    private string? mInstall;
    private Platform.UI.Canvas mHud = null!;
    private Platform.UI.Text mClock = null!;

    /// <summary>The settings' picture quality drawn (2 is the product's default, 3 the highest); 0, as the probe
    /// makes it, leaves every effect on.</summary>
    [Params(2, 3)]
    public int Quality { get; set; }

    /// <summary>Throws unless the frame just drawn gave the renderer triangles and its post passes: without a
    /// working GL (shaders that did not compile, a context that draws nothing) a benchmark would time an empty
    /// frame and print a figure as if it had measured one.</summary>
    internal static void RequireDrawn(string what)
    {
        if (RenderStats.Triangles == 0 || RenderStats.Passes == 0)
            throw new InvalidOperationException($"{what} drew nothing ({RenderStats.DrawCalls} draw calls, "
                + $"{RenderStats.Triangles} triangles, {RenderStats.Passes} passes): no working GL to measure");
    }

    [GlobalSetup]
    public void Setup()
    {
        mWindow = new GameWindow(new WindowSettings("bench", 1280, 720, Resizable: false, VSync: false, Hidden: true,
            SoftwareGlThreads: App.Startup.SoftwareGlThreads(1280, 720),
            GlCommandThread: App.Startup.GL_COMMAND_THREAD));
        Scene scene = mWindow.Loop.Scene;
        mInstall = Path.Combine(Path.GetTempPath(), "bench-install-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.Install.Build(mInstall, GameAssetManager.VersionFileKey);
        ComponentSingleton.HostScene = scene;
        GameAssetManager assets = GameAssetManager.Instance;
        assets.StreamingAssetsPath = Path.Combine(mInstall, ContentBuilder.Install.STREAMING_FOLDER);
        assets.Resources = new FolderTextAssetSource(Path.Combine(mInstall, ContentBuilder.Install.RESOURCES_FOLDER));
        assets.DataPath = Path.Combine(mInstall, "data");
        assets.Init(GameAssetManager.VERSION_FILE_PATH, GameAssetManager.VersionFileKey);

        // The simulation's court frame, turned as the app turns it.
        GameObject space = scene.CreateObject("CourtSpace");
        space.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        space.LocalPosition = new Vector3(0, 0, 12.17f + 1.575f);
        _ = ModelAssets.Instantiate(ModelNames.COURT_BUNDLE, ModelNames.COURT_TEMPLATE, space)
            ?? throw new InvalidOperationException("no court in the install");
        for (int i = 0; i < 2; i++)
        {
            GameObject ball = ModelAssets.Instantiate(ModelNames.BALL_BUNDLE, ModelNames.BALL_TEMPLATE, space)
                ?? throw new InvalidOperationException("no ball in the install");
            ball.LocalPosition = new Vector3(-1.5f + 3 * i, 1.2f, 7.5f);
            var loader = new PlayerModelLoader(space);
            loader.LoadBody(PlayerOutfits.Default(i), true);
            loader.Model?.Merge(PlayerModel.MATCH_ATLAS_SIZE, true);
            GameObject player = loader.Model?.Model ?? throw new InvalidOperationException("no player model in the install");
            player.LocalPosition = new Vector3(-2 + 4 * i, 0, 7);
            Animate(player, i);
        }

        mPass = Client.Fx.MatchRender.Create(scene);
        // The sprites' bundles are sealed: they open only asynchronously, as the client's start-up opens them, and
        // only with the start-up's template types known.
        Client.Match.MatchTemplateTypes.Register();
        foreach (string bundle in new[] { Client.UI.MatchHudLayout.COMMON_BUNDLE, Client.UI.MatchHUD.BUNDLE })
        {
            Client.App.LoadAssetBundleOperation open = assets.LoadAssetBundleAsync(bundle, true);
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!open.IsDone && wait.Elapsed.TotalSeconds < 20)
            {
                mWindow.Loop.Step();
                Thread.Sleep(1);
            }
            if (open.GetAssetBundle() == null)
                throw new InvalidOperationException($"no bundle {bundle} in the install");
        }
        mHud = BuildHud(scene, assets);
        GameObject render = mPass.GameObject;
        mOutput = new RenderTexture(1280, 720);
        mClock = mHud.GameObject.Children.SelectMany(Descendants).First(o => o.Name == "time").GetComponent<Platform.UI.Text>()!;
        mPass.Output = mOutput;
        // Wake and start everything, compile the shaders, upload the meshes.
        mWindow.Loop.Step();
        // The button names its command once it starts.
        Platform.UI.Text shoot = mHud.GameObject.GetComponent<Client.UI.MatchHUD>()!.CommandPanel!.Buttons[0].NameLabel!;
        shoot.GameObject.Active = true;
        shoot.Value = "Shoot";
        // The frames below do not step the loop, so its time step stays that of the last step: a sixtieth, as in
        // play (time-driven passes such as the afterimage's sampling then run as often as they do in play).
        mWindow.Loop.UseClock(new FrameClock(1 / 60.0));
        mWindow.Loop.Step();
        if (Quality > 0)
            UseQuality(Quality);
        for (int i = 0; i < 5; i++)
            DrawFrame();
        RequireDrawn("the match scene");
        Console.WriteLine($"// frame: {RenderStats.DrawCalls} draw calls, {RenderStats.Triangles} triangles, {RenderStats.Passes} passes");
        if (Environment.GetEnvironmentVariable("BENCH_PROBE") != null)
        {
            ShadowMapRenderer shadow = FindShadow(scene)!;
            void Time(string label)
            {
                // The post-effect settings reach the pass in the late update.
                mWindow.Loop.Step();
                DrawFrame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < 20; i++) DrawFrame();
                Console.WriteLine($"// {label}: {sw.Elapsed.TotalMilliseconds / 20:F1} ms, {(GC.GetAllocatedBytesForCurrentThread() - before) / 20} B");
            }
            Time("all");
            shadow.RenderMode = ShadowMapRenderer.ShadowRenderMode.HardShadow;
            shadow.TextureSize = ShadowMapRenderer.ShadowTextureSize.Middle;
            Time("hard 512 shadows");
            var effects = render.GetComponent<Client.Fx.CameraPostEffects>()!;
            effects.DOFEnabled = false; Time("no depth of field");
            effects.DOFEnabled = true;
            effects.FXAAEnabled = true; Time("with fxaa");
            effects.FXAAEnabled = false;
            effects.BloomEnabled = false;
            effects.DOFEnabled = false; Time("no post");
            shadow.Enabled = false; Time("no post, no shadow");
            render.GetComponent<RenderPass3D>()!.Output = null; Time("to window");
        }
    }

    private static IEnumerable<GameObject> Descendants(GameObject at) => at.Children.SelectMany(Descendants).Prepend(at);

    // The dribble crossfading into the shot on the graph, and the right arm's IK chain toward a target.
    private void Animate(GameObject player, int index)
    {
        var animator = player.AddComponent<Platform.Animation.Animator>();
        Dictionary<string, Platform.Animation.AnimationClip> clips = ContentBuilder.PlayerPoses.Clips().ToDictionary(c => c.Name);
        var graph = new Platform.Animation.PlayableGraph("bench" + index);
        var mixer = new Platform.Animation.MixerPlayable(graph);
        mixer.AddInput(new Platform.Animation.ClipPlayable(graph, clips["pl.dribble"]), 0.5f);
        mixer.AddInput(new Platform.Animation.ClipPlayable(graph, clips["pl.shoot"]), 0.5f);
        graph.CreateAnimationOutput("bench" + index, animator).Source = mixer;
        graph.Play();
        mGraphs.Add((graph, mixer));
        var chain = new Platform.IK.CcdChain { MaxIterations = 4, Tolerance = 0.01f };
        string arm = "Root/Bip001/Hips/Spine/Spine1/Chest/RightShoulder/RightArm";
        foreach (string path in new[] { arm, arm + "/RightForeArm", arm + "/RightForeArm/RightHand" })
            chain.Bones.Add((PlayerSkeleton.Find(player, path)!, 1));
        GameObject target = player.CreateChild("IKTarget");
        chain.Target = target;
        mChains.Add((chain, target, new Vector3(-0.3f, 1.1f, 0.45f)));
    }

    /// <summary>The settings' picture quality as the lobby's settings apply it (1 low, 2 medium, the default, 3
    /// high); without a call the frame draws every effect, as high.</summary>
    public void UseQuality(int quality)
    {
        SettingsManager.ShadowTextureSize = quality switch
        {
            1 => ShadowTextureSize.Low, 2 => ShadowTextureSize.Middle, _ => ShadowTextureSize.High,
        };
        SettingsManager.ShadowRenderMode = quality switch
        {
            1 => ShadowRenderMode.HardShadow, 2 => ShadowRenderMode.SoftShadow2X2, _ => ShadowRenderMode.SoftShadow4X4,
        };
        SettingsManager.SetPostEffectEnabled(PostEffectType.Bloom, quality >= 2);
        SettingsManager.SetPostEffectEnabled(PostEffectType.DOF, quality >= 3);
        // The switchers hand the settings on in the late update.
        mWindow!.Loop.Step();
    }

    private static ShadowMapRenderer? FindShadow(Scene scene)
    {
        ShadowMapRenderer? Find(GameObject at)
        {
            if (at.GetComponent<ShadowMapRenderer>() is { } s) return s;
            foreach (GameObject c in at.Children) if (Find(c) is { } f) return f;
            return null;
        }
        foreach (GameObject root in scene.Roots) if (Find(root) is { } f) return f;
        return null;
    }

    [Benchmark]
    public void DrawFrame()
    {
        mTime += 1 / 60f;
        Animate();
        mPass.RenderFrame();
        Graphics.Finish();
    }

    // The players' poses and arm chains move on as in play.
    private void Animate()
    {
        float w = 0.5f + 0.5f * MathF.Sin(mTime);
        foreach ((Platform.Animation.PlayableGraph graph, Platform.Animation.MixerPlayable mixer) in mGraphs)
        {
            mixer.SetInputWeight(0, w);
            mixer.SetInputWeight(1, 1 - w);
            graph.Evaluate(1 / 60f);
        }
        foreach ((Platform.IK.CcdChain chain, GameObject target, Vector3 rest) in mChains)
        {
            target.LocalPosition = rest + new Vector3(0, 0.15f * MathF.Sin(mTime * 4), 0);
            chain.Solve();
        }
    }

    /// <summary>The frame with the match HUD drawn over it: the score board with its panels, scores and clock, the
    /// clock's text changing every second as in play.</summary>
    [Benchmark]
    public void DrawFrameWithHud()
    {
        mTime += 1 / 60f;
        Animate();
        mClock.Value = Client.UI.MatchClock.Format(90 - (int)mTime % 90);
        mPass.RenderFrame();
        mOutput.Begin();
        mHud.Render();
        mOutput.End();
        Graphics.Finish();
    }

    /// <summary>The frame with the HUD and the match's effects playing: both players leaving an afterimage and a
    /// goal's burst of particles at the basket, started again when it dies down.</summary>
    [Benchmark]
    public void DrawFrameWithEffects()
    {
        foreach (Platform.Effects.EffectParticles burst in mBursts)
        {
            if (!burst.IsAlive)
                burst.Play();
            burst.Step(1 / 60f);
        }
        DrawFrameWithHud();
    }

    private readonly List<Platform.Effects.EffectParticles> mBursts = [];

    /// <summary>Turns the effects of <see cref="DrawFrameWithEffects"/> on.</summary>
    internal void StartEffects()
    {
        Scene scene = mWindow!.Loop.Scene;
        foreach (MeshRenderer renderer in scene.Roots.SelectMany(Descendants).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>())
            if (renderer is SkinnedMeshRenderer)
                renderer.DrawsGhost = true;
        // The default install's goal burst out of the net, with its flash.
        GameObject burst = ModelAssets.Instantiate(ContentBuilder.Fx.EffectContent.BALL_BUNDLE, "fx_goal_net", scene.CreateObject("Effects"))
            ?? throw new InvalidOperationException("no goal effect in the install");
        burst.LocalPosition = new Vector3(0, 2.9f, 1.9f);
        burst.Active = true;
        mBursts.AddRange(Descendants(burst).Select(o => o.GetComponent<Platform.Effects.EffectParticles>()).OfType<Platform.Effects.EffectParticles>());
        mWindow.Loop.Step();
        for (int i = 0; i < 5; i++)
            DrawFrameWithEffects();
    }

    // The HUD of the install's "ui_match" look as a match in play shows it: the score board with scores, names and
    // clock, the name tags over the players, the joystick, the shoot button and a tip.
    private static Platform.UI.Canvas BuildHud(Scene scene, GameAssetManager assets)
    {
        Client.UI.UiAssets.Install(assets);
        GameObject root = scene.CreateObject(Client.UI.MatchHudLayout.HUD_NAME);
        Client.UI.MatchHUD hud = Client.UI.MatchHudLayout.Build(root, (bundle, asset) => assets.LoadAsset<Sprite>(bundle, asset));
        Client.UI.MatchScoreBoard board = hud.ScoreBoard!;
        board.ScoreHome.Value = "12";
        board.ScoreAway.Value = "08";
        Text(board.MeRoot, "name").Value = "You";
        Text(board.TheirRoot, "name").Value = "Computer";
        hud.DoubleBuffBar!.GameObject.Active = true;
        // Shown only in replays.
        hud.EnableReplayRoot = false;
        Client.UI.PlayerTAG tags = hud.PlayerTags!;
        foreach ((Client.UI.MatchPlayerTagInfo tag, string name, Vector2 at) in new[] { (tags.Me, "You", new Vector2(628, 385)), (tags.Thire, "Computer", new Vector2(530, 478)) })
        {
            tag.PlayerName.Value = name;
            tag.GameObject.GetComponent<Platform.UI.RectTransform>()!.AnchoredPosition = at;
            tag.OnFire.GameObject.Active = false;
        }
        Client.UI.MatchCommandPanel panel = hud.CommandPanel!;
        panel.Joystick!.GameObject.Active = true;
        panel.Buttons[0].GameObject.Active = true;
        GameObject tip = hud.TipRoot.CreateChild("Tip");
        Platform.UI.RectTransform place = tip.AddComponent<Platform.UI.RectTransform>();
        place.AnchorMin = place.AnchorMax = new Vector2(0.5f, 0.5f);
        place.AnchoredPosition = new Vector2(0, -190);
        place.SizeDelta = new Vector2(480, 60);
        Platform.UI.Text text = tip.AddComponent<Platform.UI.Text>();
        text.Value = "Take your shot!";
        text.FontSize = 32;
        text.Alignment = Platform.UI.TextAlignment.Center;
        return root.GetComponent<Platform.UI.Canvas>()!;
    }

    private static Platform.UI.Text Text(GameObject under, string name)
        => Descendants(under).First(o => o.Name == name).GetComponent<Platform.UI.Text>()!;

    [GlobalCleanup]
    public void Dispose()
    {
        mOutput.Dispose();
        mWindow?.Dispose();
        if (mInstall != null && Directory.Exists(mInstall))
            Directory.Delete(mInstall, true);
    }
}

/// <summary>A skinned body of tubes on a 13-bone skeleton, standing in for a player model.</summary>
internal static class StandInPlayer
{
    private static readonly (string Name, string? Parent, Vector3 Local, Vector3 Tip, float Radius)[] BONES =
    [
        ("Hips", null, new(0, 0.95f, 0), new(0, 0.15f, 0), 0.16f),
        ("Spine", "Hips", new(0, 0.15f, 0), new(0, 0.3f, 0), 0.17f),
        ("Chest", "Spine", new(0, 0.3f, 0), new(0, 0.25f, 0), 0.19f),
        ("Head", "Chest", new(0, 0.3f, 0), new(0, 0.22f, 0), 0.11f),
        ("LArm", "Chest", new(-0.22f, 0.2f, 0), new(0, -0.3f, 0), 0.06f),
        ("LForearm", "LArm", new(0, -0.3f, 0), new(0, -0.28f, 0), 0.05f),
        ("RArm", "Chest", new(0.22f, 0.2f, 0), new(0, -0.3f, 0), 0.06f),
        ("RForearm", "RArm", new(0, -0.3f, 0), new(0, -0.28f, 0), 0.05f),
        ("LThigh", "Hips", new(-0.1f, 0, 0), new(0, -0.45f, 0), 0.08f),
        ("LCalf", "LThigh", new(0, -0.45f, 0), new(0, -0.45f, 0), 0.065f),
        ("RThigh", "Hips", new(0.1f, 0, 0), new(0, -0.45f, 0), 0.08f),
        ("RCalf", "RThigh", new(0, -0.45f, 0), new(0, -0.45f, 0), 0.065f),
        ("Neck", "Chest", new(0, 0.25f, 0), new(0, 0.05f, 0), 0.05f),
    ];

    public static GameObject Create(GameObject parent, string name, Vector4 color)
    {
        GameObject body = parent.CreateChild(name);
        GameObject root = body.CreateChild("Root");
        var objects = new Dictionary<string, GameObject>();
        var world = new Dictionary<string, Vector3>();
        foreach (var (bone, up, local, _, _) in BONES)
        {
            GameObject at = objects.TryGetValue(up ?? "", out GameObject? p) ? p : root;
            GameObject made = at.CreateChild(bone);
            made.LocalPosition = local;
            objects[bone] = made;
            world[bone] = (up == null ? Vector3.Zero : world[up]) + local;
        }
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var indices = new List<int>();
        const int sides = 16, rings = 8;
        for (int b = 0; b < BONES.Length; b++)
        {
            var (_, _, _, tip, radius) = BONES[b];
            Vector3 start = world[BONES[b].Name];
            for (int r = 0; r <= rings; r++)
            {
                float t = r / (float)rings;
                for (int s = 0; s < sides; s++)
                {
                    float a = MathF.Tau * s / sides;
                    var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    vertices.Add(start + tip * t + n * radius);
                    normals.Add(n);
                    int parent2 = Array.FindIndex(BONES, x => x.Name == BONES[b].Parent);
                    // The first ring blends with the parent bone so joints bend smoothly.
                    weights.Add(r == 0 && parent2 >= 0 ? new BoneWeight(b, parent2, 0, 0, 0.5f, 0.5f, 0, 0) : BoneWeight.Single(b));
                }
            }
            int first = b * (rings + 1) * sides;
            for (int r = 0; r < rings; r++)
            {
                for (int s = 0; s < sides; s++)
                {
                    int a0 = first + r * sides + s, a1 = first + r * sides + (s + 1) % sides;
                    int b0 = a0 + sides, b1 = a1 + sides;
                    indices.AddRange([a0, b1, a1, a0, b0, b1]);
                }
            }
        }
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [.. vertices],
            Normals = [.. normals],
            SubMeshes = [[.. indices]],
            BoneWeights = [.. weights],
            BoneNames = [.. BONES.Select(x => x.Name)],
            BindPoses = [.. BONES.Select(x => Matrix4x4.CreateTranslation(-world[x.Name]))],
        };
        var material = new Material(ShaderSources.PLAYER) { Color = color };
        material.SetColor("_SkinToneDark", new Vector4(0.35f, 0.22f, 0.15f, 1));
        material.SetColor("_SkinToneBright", new Vector4(0.8f, 0.6f, 0.45f, 1));
        material.SetColor("_SkinToneHighlight", new Vector4(1, 0.85f, 0.7f, 1));
        var renderer = body.CreateChild("Body").AddComponent(new SkinnedMeshRenderer { Mesh = mesh });
        renderer.Material = material;
        renderer.BindBones(root);
        return body;
    }

    public static IEnumerable<GameObject> Arms(GameObject body)
    {
        foreach (string name in new[] { "LArm", "RArm", "LThigh", "RThigh" })
            if (Find(body, name) is { } found)
                yield return found;
    }

    private static GameObject? Find(GameObject at, string name)
    {
        if (at.Name == name)
            return at;
        foreach (GameObject child in at.Children)
            if (Find(child, name) is { } found)
                return found;
        return null;
    }
}

/// <summary>CPU skinning of one stand-in player (13 bones, 1,872 vertices with normals) after a pose change:
/// the share of the frame that skinning on the CPU costs.</summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    private SkinnedMeshRenderer mRenderer = null!;
    private readonly List<GameObject> mArms = [];
    private float mTime;

    [GlobalSetup]
    public void Setup()
    {
        Scene scene = new GameLoop(new StopwatchClock()).Scene;
        GameObject player = StandInPlayer.Create(scene.CreateObject("Space"), "Player", Vector4.One);
        mRenderer = player.Children[1].GetComponent<SkinnedMeshRenderer>()!;
        mArms.AddRange(StandInPlayer.Arms(player));
    }

    [Benchmark]
    public int SkinOnePlayer()
    {
        mTime += 1 / 60f;
        for (int i = 0; i < mArms.Count; i++)
            mArms[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(mTime * 3 + i) * 0.8f);
        mRenderer.Skin();
        return mRenderer.SkinnedVertices.Length;
    }
}
