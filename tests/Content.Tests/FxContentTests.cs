/*
 * Follows the names in the sound tables, shows and effect files into the asset bundles, and checks
 * that what they lead to is there and usable. Tables and effect files come from the content
 * fixture's output folder, while bundles come from an install built into a temporary folder. The
 * tests reach bundles through Bundle, which builds that install when first needed, registers the
 * template types, and keeps each opened bundle until Dispose unloads it and deletes the folder.
 * AssertWave judges sounds by their header, and Emitters collects the particle components of a
 * whole object tree.
 */
using System.Buffers.Binary;
using System.Xml;
using Client.Fx;
using Client.UI;
using ContentBuilder;
using Platform;

namespace Content.Tests;

/// <summary>Every clip and effect the default tables name is in the bundle they are looked up in, and decodes.</summary>
public sealed class FxContentTests(ContentFixture content) : IClassFixture<ContentFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and its own open
    /// bundles; the GUID keeps cases running side by side apart.
    /// </summary>
    private readonly string mInstall = Path.Combine(Path.GetTempPath(), "fx-install-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, AssetBundle> mOpen = new(StringComparer.Ordinal);

    [Fact]
    public void EveryClockCueClipIsAWaveInUiMatch()
    {
        var config = new MatchSoundConfig();
        config.ParseConfigure(Table("MatchSound.csv"));
        // The ids are asked for one by one, so a missing row fails with its number instead of
        // being passed over.
        for (int id = 1; id <= 11; id++)
        {
            MatchSound row = config.GetRowData(id) ?? throw new Xunit.Sdk.XunitException($"no MatchSound row {id}");
            AssertWave("ui_match", row.Sound.Name);
        }
    }

    [Fact]
    public void EveryNarrationClipIsAWave()
    {
        var config = new MatchEventConfig();
        config.ParseConfigure(Table("MatchEvent.csv"));
        int clips = 0;
        foreach (MatchEvent row in config.Rows)
            foreach (EventAudios group in row.Audios)
                foreach (EffectName clip in group.Clips)
                {
                    // Each clip names its own bundle, so the clips of one group may lie in
                    // different ones.
                    AssertWave(clip.ResName!, clip.ObjName!);
                    clips++;
                }
        // Without this, a table with no rows or no clips would pass, as the loops would check
        // nothing.
        Assert.True(clips >= 5, "the announcer has clips");
    }

    [Fact]
    public void EveryDefaultShowParsesAndPosesItsCastWithPoseClipsThatMove()
    {
        (string Bundle, string Asset)[] shows =
        [
            ("shows", "open"), ("shows", "end"), ("shows", "kill"),
            ("shows/goal_show/default", "goal_cheer_m"), ("shows/goal_show/default", "goal_cheer_f"), ("show_goal", "GoalShow_Fist"),
        ];
        // Counts the checked pose clips, so that shows without any animation track cannot pass
        // unnoticed.
        int animated = 0;
        foreach ((string bundle, string asset) in shows)
        {
            RawAsset raw = Bundle(bundle).LoadAsset<RawAsset>(asset) ?? throw new Xunit.Sdk.XunitException($"no show {bundle}^{asset}");
            Platform.Timeline.TimelineAsset timeline = Platform.Timeline.TimelineAsset.Parse(raw.Text, bundle + "^" + asset);
            foreach (Platform.Timeline.TimelineTrack track in timeline.Tracks)
                foreach (Platform.Timeline.TimelineClip clip in track.Clips)
                {
                    // Clips on other kinds of track are parsed with the show, but their values are
                    // not looked up as poses.
                    if (track.Kind != Platform.Timeline.TrackKind.Animation) continue;
                    RawAsset pose = Bundle(Client.View.PlayerOutfits.POSE_BUNDLE).LoadAsset<RawAsset>(clip.Value)
                        ?? throw new Xunit.Sdk.XunitException($"{asset} track {track.Name}: no pose clip {clip.Value}");
                    // The bytes must give a clip and also leave no error message, so both results
                    // are checked.
                    Assert.NotNull(Platform.Animation.PoseClipFormat.FromBytes(pose.Bytes, out string? error));
                    Assert.Null(error);
                    animated++;
                }
        }
        Assert.True(animated >= 5, "the shows animate their cast");

        // The loser's clip travels and turns at its root, so the end show moves the model by it.
        Platform.Animation.AnimationClip sad = PlayerPoses.Clips().Single(c => c.Name == ContentBuilder.Fx.ShowContent.DISAPPOINTED);
        // Two separate poses are needed, because the start has to be kept for comparison when the
        // end is sampled.
        var first = new Platform.Animation.Pose();
        var last = new Platform.Animation.Pose();
        sad.Sample(0, false, first);
        sad.Sample(sad.Length, false, last);
        Assert.True(first.TryGet("Root", out Platform.Animation.BonePose from));
        Assert.True(last.TryGet("Root", out Platform.Animation.BonePose to));
        // A clip that played on the spot would leave both differences near zero, and the model
        // would not move with it.
        Assert.True(System.Numerics.Vector3.Distance(from.Position, to.Position) > 0.2f);
        Assert.True(MathF.Abs(Platform.Animation.Animator.Yaw(to.Rotation) - Platform.Animation.Animator.Yaw(from.Rotation)) > 1);
    }

    [Fact]
    public void EveryEffectAndSoundOfTheEffectTablesIsInItsBundle()
    {
        // Collects entries such as Particle:fx_spark from all three folders, so the closing check
        // can tell that the expected effects were really met; a table that lost its rows would
        // otherwise pass.
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        foreach (string dir in (string[])[EvtEffectConfig.DIRECTORY, PlayerEffectDataConfig.DIRECTORY, BuffEffectConfig.DIRECTORY])
            foreach (string file in Directory.GetFiles(Path.Combine(content.OutDir, dir)))
            {
                var doc = new XmlDocument();
                doc.Load(file);
                foreach (XmlElement item in doc.GetElementsByTagName("Item").OfType<XmlElement>())
                {
                    // GetAttribute gives an empty string for a missing attribute, so an item
                    // without a source type matches neither kind and is skipped.
                    string kind = item.GetAttribute("sourceType");
                    string name = item.GetAttribute("sourceName"), bundle = item.GetAttribute("assetBundleName");
                    if (kind == "Particle")
                    {
                        GameObject? template = Bundle(bundle).LoadAsset<GameObject>(name);
                        Assert.True(template != null, $"{Path.GetFileName(file)}: effect {name} is not in {bundle}");
                        // A template can load and still show nothing, so it must hold at least one
                        // particle component somewhere in its tree.
                        Assert.NotEmpty(Emitters(template!));
                    }
                    else if (kind == "Audio") AssertWave(bundle, name);
                    else continue;
                    // Reached only by particles and sounds that passed their check.
                    kinds.Add(kind + ":" + name);
                }
            }
        // The goal, rim, chance-ball, double-score, foot-step and spark effects are all among them.
        foreach (string name in (string[])["fx_goal_net", "fx_rim_hit", "fx_chance_ball", "fx_double_score", "fx_footstep", "fx_spark"])
            Assert.Contains("Particle:" + name, kinds);
    }

    [Theory]
    [InlineData("effects/ball", "fx_goal_net", 1.0f, 0.06f, 0.1f, 0.8f)]
    [InlineData("effects/ball", "fx_rim_hit", 0.3f, 0.04f, 0.08f, 0.8f)]
    [InlineData("effects/role", "fx_footstep", 0.3f, 0.06f, 0.2f, 1f)]
    public void EffectsAreLongAndBigEnoughToSeeYetSmallAndClearEnoughNotToHideTheRim(string bundle, string name,
        float minLifetime, float minSize, float maxSize, float maxAlpha)
    {
        // At the match camera's distance a metre is about forty pixels: smaller particles vanish, and sparks at the
        // rim much larger than the ball's seams, or opaque, hide the rim and the ball.
        List<Platform.Effects.EffectParticles> emitters = Emitters(Bundle(bundle).LoadAsset<GameObject>(name)!);
        // One emitter that lasts long enough will do, whereas the limits on size, alpha and count
        // below apply to each emitter.
        Assert.True(emitters.Max(p => p.Lifetime) >= minLifetime, $"{name} is over too soon");
        // At about forty pixels a metre, the 0.04 to 0.08 m allowed for fx_rim_hit is roughly 1.6
        // to 3.2 pixels. Alpha must lie above 0.5 to be seen and at or below the row's limit.
        Assert.All(emitters, p => Assert.True(p.Size >= minSize && p.Size <= maxSize && p.Color.W > 0.5f
            && p.Color.W <= maxAlpha && p.Count > 0, $"{name}: size {p.Size}, alpha {p.Color.W}"));
    }

    public void Dispose()
    {
        // Bundles are unloaded before the folder goes, since a file still in use can keep it from
        // being deleted.
        foreach (AssetBundle bundle in mOpen.Values) bundle.Unload(true);
        try
        {
            // If the test opened no bundle, the folder was never built. Delete then throws
            // DirectoryNotFoundException, which is an IOException and so is caught below.
            Directory.Delete(mInstall, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    /// <summary>
    /// Takes the object's own emitters first, then those of each child in turn, to any depth.
    /// </summary>
    private static List<Platform.Effects.EffectParticles> Emitters(GameObject root)
    {
        var found = root.Components.OfType<Platform.Effects.EffectParticles>().ToList();
        foreach (GameObject child in root.Children) found.AddRange(Emitters(child));
        return found;
    }

    private string Table(string file) => File.ReadAllText(Path.Combine(content.OutDir, file));

    private AssetBundle Bundle(string name)
    {
        if (mOpen.TryGetValue(name, out AssetBundle? open)) return open;
        // The folder's existence marks the install as built, so only the first bundle a test asks
        // for pays for the build.
        if (!Directory.Exists(mInstall)) Install.Build(mInstall, "");
        // Bundles name the client's template types; they must be known before a bundle is read.
        Client.Match.MatchTemplateTypes.Register();
        Client.App.ApplicationManager.RegisterTemplateTypes();
        Client.View.ModelAssets.RegisterTemplateTypes();
        // A name may contain slashes, as in shows/goal_show/default, and then leads into
        // subfolders of the bundle directory.
        string path = Path.Combine(Install.BundleDir(mInstall), name + Client.App.GameAssetManager.Suffix);
        // The match's bundles name the client's component types.
        Client.Match.MatchTemplateTypes.Register();
        AssetBundle bundle = AssetBundle.LoadFromFile(path, out string? error)
            ?? throw new Xunit.Sdk.XunitException($"bundle {name}: {error}");
        // Stored only once loaded, so the cache, and with it Dispose, holds nothing but opened
        // bundles.
        mOpen.Add(name, bundle);
        return bundle;
    }

    // A 16-bit PCM wave with at least a few milliseconds of sound: what the device's loader takes.
    private void AssertWave(string bundle, string name)
    {
        RawAsset? raw = Bundle(bundle).LoadAsset<RawAsset>(name);
        Assert.True(raw != null, $"clip {name} is not in {bundle}");
        ReadOnlySpan<byte> b = raw!.Bytes;
        // The offsets below hold for the plain 44-byte WAVE header: format tag at 20 (1 is PCM),
        // sample rate at 24, bits per sample at 34, data size at 40.
        Assert.Equal(".wav", AssetBundle.SoundFileType(b));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        int data = BinaryPrimitives.ReadInt32LittleEndian(b[40..]);
        // The samples must fill the rest of the file exactly, which rules out a cut-off file and
        // extra chunks after the data.
        Assert.Equal(b.Length - 44, data);
        // Two bytes make a sample, and a hundredth of the rate is 10 ms: at 44100 Hz a mono clip
        // needs more than 441 samples, or 882 bytes.
        Assert.True(data / 2 > rate / 100, $"{name} is too short");
    }
}
