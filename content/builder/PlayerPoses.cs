using System.Numerics;
using Client.View;
using Platform.Animation;
using Tools.AnimData;

namespace ContentBuilder;

/// <summary>
/// The bone poses of the default clips, one pose clip per sampled clip and two for the shows, written to the pose
/// bundle under the clip's name. Presentation only: the simulation reads its own sampled clips, never these. The
/// shot's release pose is solved so that the right-hand ball mount stands where the shot clip's Ball key position
/// puts the release.
/// </summary>
public sealed class PlayerPoses : IContentGenerator
{
    /// <summary>Where the shot clips' Ball key position puts the right hand (body type 1), in the model frame.</summary>
    public static readonly Vector3 RELEASE = new(0, 2.6f, 0.3f);
    /// <summary>Seconds from the shot's start to the release: past the longest swipe (its Up comes at most 0.5 s after
    /// its Down) by a few turns, so a late Up still decides the shot it belongs to.</summary>
    public const float RELEASE_TIME = 0.65f;

    /// <summary>The bone that holds the ball in a hand, by mount point.</summary>
    public const string RIGHT_BALL = "Rightball";
    public const string LEFT_BALL = "Leftball";

    private static readonly IReadOnlyList<PlayerSkeleton.BoneDef> BONES = PlayerSkeleton.Bones;

    /// <summary>Bone rotations in degrees about x (pitch), y (yaw), z (roll), and a lift of the hips.</summary>
    private sealed class Key : Dictionary<string, Vector3>
    {
        public float Lift;

        /// <summary>The root's travel over the ground in the model frame: a show clip's root motion.</summary>
        public Vector3 Travel;

        /// <summary>The root's travel and its turn about the vertical axis, degrees.</summary>
        public Key Moved(float sideways, float forward, float turn)
        {
            Travel = new Vector3(sideways, 0, forward);
            return With("Root", 0, turn, 0);
        }

        public Key With(string bone, float x, float y = 0, float z = 0)
        {
            this[bone] = new Vector3(x, y, z);
            return this;
        }

        public Key Both(string bone, float x, float y, float z) =>
            With("Left" + bone, x, y, z).With("Right" + bone, x, -y, -z);

        public Key Lifted(float lift)
        {
            Lift = lift;
            return this;
        }

        /// <summary>The spine and chest turned (yaw) and leaned (roll) toward a side: +1 the right, −1 the left.</summary>
        public Key Turned(float side)
        {
            Vector3 spine = this.GetValueOrDefault("Spine"), chest = this.GetValueOrDefault("Chest");
            return With("Spine", spine.X, spine.Y - 18 * side, spine.Z - 8 * side).With("Chest", chest.X, chest.Y - 10 * side, chest.Z - 4 * side);
        }

        public Key Copy()
        {
            var copy = new Key { Lift = Lift, Travel = Travel };
            foreach (var (k, v) in this) copy[k] = v;
            return copy;
        }
    }

    public void Add(ContentBundles bundles)
    {
        var poses = bundles[PlayerOutfits.POSE_BUNDLE];
        foreach (AnimationClip clip in Clips())
            poses.AddData(clip.Name, PoseClipFormat.ToBytes(clip, clip.Keys));
        poses.AddText(ViewBlendTrees.ASSET, BlendTreeText());
    }

    /// <summary>
    /// data/anim's blend trees with the hash of every parameter name they use put first, checked: each tree's state
    /// is a state of the controller and each child a clip of these poses.
    /// </summary>
    public static string BlendTreeText()
    {
        string authored = DefaultContent.AnimText(BLEND_TREES_FILE);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        string kind = "";
        foreach (string raw in authored.Split('\n'))
        {
            string[] w = raw.Split('#')[0].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
                continue;
            if (w[0] == "tree" && w.Length > 2)
            {
                kind = w[2];
                names.UnionWith(w.Skip(3));
            }
            else if (w[0] == "inputs")
                names.UnionWith(w.Skip(1));
            else if (w[0] == "crossfadedirect" && w.Length > 2)
                names.Add(w[2]);
            else if (w[0] == "child" && kind == nameof(BlendTreeKind.Direct) && w.Length > 2)
                names.Add(w[2]);
        }
        var text = new System.Text.StringBuilder();
        foreach (string name in names)
            text.Append("hash ").Append(name).Append(' ').Append(NameHashes.Of(name).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        text.Append(authored);
        var clips = new HashSet<string>(Clips().Select(c => c.Name), StringComparer.Ordinal);
        var states = new HashSet<string>(DefaultContent.Controller().Layers.SelectMany(l => l.Machine.States).Select(s => s.Name), StringComparer.Ordinal);
        foreach (ViewBlendTree tree in ViewBlendTrees.Parse(text.ToString()))
        {
            if (!states.Contains(tree.State))
                throw new FormatException($"{BLEND_TREES_FILE}: no state {tree.State}");
            foreach (ViewBlendChild child in tree.Children.Where(c => !clips.Contains(c.Clip)))
                throw new FormatException($"{BLEND_TREES_FILE}: {tree.State} blends {child.Clip}, which has no poses");
        }
        return text.ToString();
    }

    public const string BLEND_TREES_FILE = "BlendTrees.txt";

    public static IEnumerable<AnimationClip> Clips()
    {
        yield return Clip("pl.idle", 1, true, (0, Idle(0)), (0.5f, Idle(1)), (1, Idle(0)));
        // The idle's blend tree: the stance leaning toward each way of moving.
        foreach ((string name, Vector3 lean) in IDLE_LEANS)
            yield return Clip(name, 1, true, (0, Leaning(0, lean)), (0.5f, Leaning(1, lean)), (1, Leaning(0, lean)));
        yield return Clip("pl.hold", 1, true, (0, Hold(0)), (0.5f, Hold(1)), (1, Hold(0)));
        // The hold's speed tree: on the move the ball is tucked to the chest and the body leans into the stride.
        yield return Clip("pl.hold_jog", 1, true, (0, HoldJog(0)), (0.5f, HoldJog(1)), (1, HoldJog(0)));
        yield return Clip("pl.dribble", 1, true, (0, Dribble(true)), (0.25f, Dribble(false)), (0.5f, Dribble(true)),
            (0.75f, Dribble(false)), (1, Dribble(true)));
        yield return Clip("pl.switch", 0.5f, false, (0, Dribble(true)), (0.25f, Crossover()), (0.5f, Mirror(Dribble(true))));
        Key release = Release(jumpShot: true);
        yield return Clip("pl.shoot", 1, false, (0, Hold(0)), (0.2f, Gather()), (0.38f, TakeOff()), (RELEASE_TIME, release),
            (0.76f, FollowThrough(release)), (0.88f, Landing()), (1, Hold(0)));
        // The fadeaway keeps the jump shot's timing and release point, leaning back with the left knee raised.
        Key fade = Release(jumpShot: false);
        yield return Clip("pl.fadeaway", 1, false, (0, Hold(0)), (0.2f, Gather().With("Spine", 6)), (0.38f, FadeTakeOff()),
            (RELEASE_TIME, fade), (0.76f, FollowThrough(fade)), (0.88f, Landing()), (1, Hold(0)));
        yield return Clip("pl.catch", 0.4f, false, (0, Reach(0.35f)), (0.15f, Reach(0.1f)), (0.4f, Hold(0)));
        // The catch's direct tree: taken on the move to a side, the body turns and leans that way.
        foreach ((string name, float side) in CATCH_SIDES)
            yield return Clip(name, 0.4f, false, (0, Reach(0.35f).Turned(side)), (0.15f, Reach(0.1f).Turned(side)), (0.4f, Hold(0)));
        yield return Clip("pl.celebrate", 1.2f, true, (0, Celebrate(0)), (0.3f, Celebrate(1)), (0.6f, Celebrate(0)),
            (0.9f, Celebrate(1)), (1.2f, Celebrate(0)));
        // The loser turns away from the winner and steps back, so the show's clip moves the model by its root.
        yield return Clip("pl.disappointed", 1.5f, false, (0, Idle(0)), (0.5f, Disappointed(0).Moved(0, -0.12f, 35)),
            (1.5f, Disappointed(1).Moved(0.1f, -0.4f, 120)));
    }

    private static Key Stance(float knee) => new Key()
        .Both("UpLeg", -knee * 0.6f, 0, 3).Both("Leg", knee * 1.2f, 0, 0).Both("Foot", -knee * 0.6f, 0, 0)
        .Lifted(-knee * 0.0032f);

    /// <summary>The idle blend tree's children: spine pitch and roll in degrees.</summary>
    public static readonly (string Clip, Vector3 Lean)[] IDLE_LEANS =
    [
        ("pl.idle_fwd", new Vector3(12, 0, 0)),
        ("pl.idle_back", new Vector3(-8, 0, 0)),
        ("pl.idle_right", new Vector3(2, 0, -9)),
        ("pl.idle_left", new Vector3(2, 0, 9)),
    ];

    /// <summary>The catch's direct tree children beside pl.catch: the side the catcher moves to (+1 its right).</summary>
    public static readonly (string Clip, float Side)[] CATCH_SIDES = [("pl.catch_right", 1), ("pl.catch_left", -1)];

    private static Key HoldJog(int phase) => Hold(phase)
        .With("Spine", 22).With("Chest", 6).With("Head", -16).Both("UpLeg", -24 - phase * 8, 0, 3).Both("Leg", 30, 0, 0)
        .Both("Arm", -30, 0, -18).Both("ForeArm", -95, 0, -8).Lifted(-0.04f);

    private static Key Leaning(int phase, Vector3 lean) => Idle(phase)
        .With("Spine", 2 + phase * 2 + lean.X, lean.Y, lean.Z).With("Chest", 1 + phase + lean.X * 0.3f, 0, lean.Z * 0.3f);

    private static Key Idle(int phase) => Stance(6)
        .With("Spine", 2 + phase * 2).With("Chest", 1 + phase).With("Head", -2 + phase)
        .Both("Arm", -4, 0, 9 + phase).Both("ForeArm", -16 - phase * 3, 0, 0);

    private static Key Hold(int phase) => Stance(14 + phase * 2)
        .With("Spine", 10).With("Chest", 4).With("Head", -10)
        .Both("Arm", -38, 0, -12).Both("ForeArm", -78, 0, -8).Both("Hand", -10, 0, 0);

    private static Key Dribble(bool top)
    {
        Key key = Stance(28).With("Spine", 18).With("Chest", 4).With("Head", -18)
            .With("LeftArm", -42, 0, 22).With("LeftForeArm", -45);
        return top ? key.With("RightArm", -38, 0, -14).With("RightForeArm", -55).With("RightHand", -25)
            : key.With("RightArm", -18, 0, -14).With("RightForeArm", -15).With("RightHand", 25);
    }

    private static Key Crossover() => Stance(30).With("Spine", 20).With("Chest", 4).With("Head", -18)
        .Both("Arm", -25, 0, -18).Both("ForeArm", -30, 0, 0).Both("Hand", 15, 0, 0);

    private static Key Mirror(Key key)
    {
        var mirrored = new Key { Lift = key.Lift };
        foreach (var (bone, r) in key)
            mirrored[Pose.MirrorName(bone)] = new Vector3(r.X, -r.Y, -r.Z);
        return mirrored;
    }

    private static Key Gather() => Stance(42).With("Spine", 14).With("Head", -8)
        .With("RightArm", -110, 0, 12).With("RightForeArm", -105).With("RightHand", -45)
        .With("LeftArm", -100, 0, -22).With("LeftForeArm", -85);

    private static Key TakeOff() => Stance(8).With("Spine", 2).Both("Foot", 28, 0, 0).Lifted(0.12f)
        .With("RightArm", -140, 0, 10).With("RightForeArm", -85).With("RightHand", -50)
        .With("LeftArm", -130, 0, -18).With("LeftForeArm", -70);

    /// <summary>Arms reaching for a ball coming in at chest height, the hands <paramref name="apart"/> on each side
    /// of it.</summary>
    private static Key Reach(float apart) => Stance(18).With("Spine", 8).With("Head", -6)
        .Both("Arm", -70, 0, -12 + apart * 60).Both("ForeArm", -30, 0, 0).Both("Hand", -15, 0, 0);

    private static Key FadeTakeOff() => Stance(8).With("Spine", -6).Both("Foot", 28, 0, 0).Lifted(0.1f)
        .With("LeftUpLeg", -35).With("LeftLeg", 50)
        .With("RightArm", -140, 0, 10).With("RightForeArm", -85).With("RightHand", -50)
        .With("LeftArm", -120, 0, -18).With("LeftForeArm", -70);

    /// <summary>Arms above the head: the hips' lift and the shooting arm's angles put the right-hand ball mount on
    /// <see cref="RELEASE"/>. The jump shot hangs both legs; the fadeaway leans back with the left knee up.</summary>
    private static Key Release(bool jumpShot)
    {
        Key Make(float lift, float pitch, float roll)
        {
            Key key = Stance(4).Both("Foot", 35, 0, 0).Lifted(lift)
                .With("RightArm", pitch, 0, roll).With("RightForeArm", -12).With("RightHand", 20)
                .With("LeftArm", -150, 0, -25).With("LeftForeArm", -35);
            return jumpShot ? key.With("Spine", -2)
                : key.With("Spine", -8).With("Head", 6).With("LeftUpLeg", -45).With("LeftLeg", 70);
        }
        (float bestLift, float bestPitch, float bestRoll, float bestError) = (0, 0, 0, float.MaxValue);
        for (int l = 0; l <= 40; l++)
        {
            for (int p = 0; p <= 50; p++)
            {
                for (int r = -20; r <= 20; r++)
                {
                    float lift = 0.1f + l * 0.015f, pitch = -180 + p * 1.5f, roll = r * 2f;
                    float error = Vector3.Distance(World(Make(lift, pitch, roll), RIGHT_BALL), RELEASE);
                    if (error < bestError)
                        (bestLift, bestPitch, bestRoll, bestError) = (lift, pitch, roll, error);
                }
            }
        }
        if (bestError > 0.03f)
            throw new InvalidOperationException($"the release pose misses the Ball key position by {bestError} m");
        return Make(bestLift, bestPitch, bestRoll);
    }

    private static Key FollowThrough(Key release)
    {
        Key key = release.Copy().Lifted(release.Lift * 0.7f);
        return key.With("RightHand", 75).With("RightForeArm", -25);
    }

    private static Key Landing() => Stance(34).With("Spine", 10).With("Head", -6)
        .With("RightArm", -70, 0, -8).With("RightForeArm", -40).With("RightHand", 40)
        .With("LeftArm", -45, 0, 18).With("LeftForeArm", -30);

    private static Key Celebrate(int phase) => Stance(phase == 0 ? 6 : 18).Lifted(phase == 0 ? 0.06f : -0.05f)
        .With("Spine", -6).With("Head", -15)
        .With("RightArm", -175, 0, -15 - phase * 10).With("RightForeArm", -20 - phase * 50)
        .With("LeftArm", -170, 0, 15 + phase * 10).With("LeftForeArm", -20 - phase * 50);

    private static Key Disappointed(int phase) => Stance(8)
        .With("Spine", 16 + phase * 4).With("Chest", 6).With("Neck", 15).With("Head", 30 + phase * 8)
        .Both("Arm", 4, 0, 4).Both("ForeArm", -8, 0, 0);

    /// <summary>A clip whose every key sets every bone: its rest offset (the hips lifted) and its rotation.</summary>
    private static AnimationClip Clip(string name, float length, bool loop, params (float Time, Key Key)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach ((float time, Key key) in keys)
            clip.AddKey(time, ToPose(key));
        return clip;
    }

    public static Pose ToPose(IReadOnlyDictionary<string, Vector3> rotations, float lift, Vector3 travel = default)
    {
        var pose = new Pose();
        foreach (PlayerSkeleton.BoneDef bone in BONES)
        {
            Vector3 offset = bone.Offset + (bone.Name == "Hips" ? new Vector3(0, lift, 0) : Vector3.Zero)
                + (bone.Parent.Length == 0 ? travel : Vector3.Zero);
            pose.Set(bone.Name, new BonePose(offset, Rotation(rotations.GetValueOrDefault(bone.Name))));
        }
        return pose;
    }

    private static Pose ToPose(Key key) => ToPose(key, key.Lift, key.Travel);

    private static Quaternion Rotation(Vector3 degrees)
    {
        const float RAD = MathF.PI / 180;
        return Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(degrees.Y * RAD, degrees.X * RAD, degrees.Z * RAD));
    }

    /// <summary>A bone's place in the model frame under the key, as the scene's objects compose placements.</summary>
    private static Vector3 World(Key key, string boneName) => World(ToPose(key), boneName);

    /// <summary>How much longer than the default skeleton a body type's bones are: the tall body (2) is the same
    /// skeleton 5 % longer, its ball points in front of the hands at their unscaled distance.</summary>
    public static float SkeletonScale(int bodyType) => bodyType == 2 ? 1.05f : 1;

    /// <summary>A bone's place in the model frame (the clip's root space) at a normalized time of one of
    /// <see cref="Clips"/>, on the skeleton of a body type.</summary>
    public static Vector3 MountAt(string clipName, float normalizedTime, string boneName, int bodyType = 1)
    {
        AnimationClip clip = Clips().FirstOrDefault(c => c.Name == clipName)
            ?? throw new ArgumentException("no pose clip " + clipName, nameof(clipName));
        var pose = new Pose();
        clip.Sample(normalizedTime * clip.Length, false, pose);
        return World(pose, boneName, SkeletonScale(bodyType));
    }

    /// <summary>A bone's place in the model frame under a pose; bones the pose lacks keep their rest placement.
    /// The pose's offsets of the scaled bones (the hips' lift with them) grow with the skeleton's scale.</summary>
    private static Vector3 World(Pose pose, string boneName, float scale = 1)
    {
        var position = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        var rotation = new Dictionary<string, Quaternion>(StringComparer.Ordinal);
        foreach (PlayerSkeleton.BoneDef bone in BONES)
        {
            BonePose local = pose.TryGet(bone.Name, out BonePose posed) ? posed : new BonePose(bone.Offset, Quaternion.Identity);
            Vector3 offset = bone.Scaled ? local.Position * scale : local.Position;
            Quaternion localRotation = local.Rotation;
            if (bone.Parent.Length == 0)
            {
                position[bone.Name] = offset;
                rotation[bone.Name] = localRotation;
            }
            else
            {
                position[bone.Name] = position[bone.Parent] + Vector3.Transform(offset, rotation[bone.Parent]);
                rotation[bone.Name] = Quaternion.Concatenate(localRotation, rotation[bone.Parent]);
            }
            if (bone.Name == boneName)
                return position[bone.Name];
        }
        throw new ArgumentException("no bone " + boneName, nameof(boneName));
    }
}
