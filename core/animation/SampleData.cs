using System.Globalization;
using System.Text;
using IM.Config;

namespace IM;

/// <summary>
/// The sampled clips of the configuration directory "Sample", one MS-NRBF file per clip: length, move speed, the
/// root position and heading every 1/30 s, key-point positions at key events, dribble periods and foot contacts.
/// </summary>
public sealed class SampleData : ConfigBase
{
    public const string DIRECTORY = "Sample";

    /// <summary>1/30 s as one divided by 30 (raw 34953).</summary>
    public static readonly Number SampleInterval = Number.One / new Number(30);

    /// <summary>Class names as the clip files write them.</summary>
    public static class ClassNames
    {
        public const string CLIP = "IM.SampleData+Clip";
        public const string SAMPLE = "IM.SampleData+Sample";
        public const string DRIBBLE_PERIOD = "IM.DribblePeriod";
        public const string HIT_GROUND_EVT = "IM.HitGroundEvt";
    }

    /// <summary>The allow-list of the clip files: the clip classes and the math records, nothing else.</summary>
    public static DataResourceTypes DataTypes { get; } = BuildTypes();

    private readonly Dictionary<int, Clip> mClipData = new();
    private readonly List<Clip> mClipOrder = new();

    public SampleData()
    {
        RegisterBytesDir(DIRECTORY, ParseFile);
    }

    /// <summary>Only the named files of the directory.</summary>
    public SampleData(string[] files)
    {
        ArgumentNullException.ThrowIfNull(files);
        RegisterSelectedBytes(DIRECTORY, files, ParseFile);
    }

    public int ClipCount => mClipOrder.Count;

    public IReadOnlyList<Clip> Clips => mClipOrder;

    /// <summary>Whether a clip of that hash is loaded; says nothing in the log.</summary>
    public bool HasClip(int clipHash) => mClipData.ContainsKey(clipHash);

    public Clip? GetClipData(int clipHash)
    {
        if (mClipData.TryGetValue(clipHash, out Clip? clip)) return clip;
        LogManager.Common.Error("No clip data for {0}", HashMapper.GetString(clipHash));
        return null;
    }

    /// <summary>Adds a clip already read (a variant of another set's clip) under its hash; a second clip with the same
    /// hash fails.</summary>
    public void AddClip(Clip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!mClipData.TryAdd(clip.NameHash, clip))
        {
            throw new ConfigReadException(string.Format(CultureInfo.InvariantCulture, "clip {0}({1}) is already loaded",
                clip.ClipName, clip.NameHash));
        }
        mClipOrder.Add(clip);
    }

    /// <summary>Reads one clip file and adds the clip under its hash; a second clip with the same hash fails.</summary>
    public void ParseFile(string fileName, byte[] bytes)
    {
        Clip? clip = Utils.CreateDataResource<Clip>(bytes, fileName, DataTypes);
        if (clip == null)
        {
            mLogger.Warning("{0}: the root object is not a clip, file skipped", fileName);
            return;
        }
        if (clip.ForeignNameHash is { } known)
        {
            throw new ConfigReadException(string.Format(CultureInfo.InvariantCulture,
                "{0}: clip {1} stores the name hash {2}, but its name's hash is {3}", fileName, clip.ClipName, clip.NameHash, known));
        }
        if (!mClipData.TryAdd(clip.NameHash, clip))
        {
            throw new ConfigReadException(string.Format(CultureInfo.InvariantCulture, "{0}: clip {1}({2}) is already loaded",
                fileName, clip.ClipName, clip.NameHash));
        }
        mClipOrder.Add(clip);
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (Clip clip in mClipOrder) text.Append(clip).Append('\n');
        return text.ToString();
    }

    /// <summary>A root sample: position in the clip's start space and heading in degrees relative to the clip start.</summary>
    public struct Sample
    {
        public Vector3 Position;
        public Number HoriAngle;

        public Sample(Vector3 position, Number horiAngle)
        {
            Position = position;
            HoriAngle = horiAngle;
        }

        public static Sample Lerp(Sample s0, Sample s1, Number t) =>
            new(Vector3.Lerp(s0.Position, s1.Position, t), Math.LerpAngle(s0.HoriAngle, s1.HoriAngle, t));

        // Compared in place: through the shared zero vector the runtime did not inline it into the root motion's step.
        public readonly bool IsZero => HoriAngle.Raw == 0 && Position.X.Raw == 0 && Position.Y.Raw == 0 && Position.Z.Raw == 0;

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "A:{0} P:{1}", HoriAngle, Position);
    }

    public sealed class Clip : IDataResource
    {
        public string ClipName { get; init; } = string.Empty;
        public int NameHash { get; init; }

        /// <summary>Seconds.</summary>
        public Number Length { get; init; }

        /// <summary>Sampled horizontal move speed per body type; may be null.</summary>
        public Number[]? Speed { get; init; }

        /// <summary>Root samples by time in seconds, rising, the first at 0; null without root motion.</summary>
        public KeyValuePair<Number, Sample>[]? Frames { get; init; }

        /// <summary>Per key event: the mount point the ball is at and the key point in root space per body type.</summary>
        public Dictionary<int, KeyValuePair<MountPoint, Vector3[]>>? KeyPosition { get; init; }

        public List<DribblePeriod>? DribblePeriods { get; init; }
        public List<HitGroundEvt>? HitGroundEvts { get; init; }
        public string? Path { get; set; }
        public bool Dirty { get; set; }

        public bool RootMotionEnabled => Frames != null;

        /// <summary>The hash the clip's name already has (from the controller, loaded first) when the clip stores
        /// another; null when they agree. Such a clip is refused: the controller's states would find no clip.</summary>
        public int? ForeignNameHash { get; private set; }

        /// <summary>Collects the name's hash, unless the name already has another.</summary>
        public void Initialize()
        {
            if (HashMapper.TryGetHash(ClipName) is { } known && known != NameHash)
            {
                ForeignNameHash = known;
                return;
            }
            HashMapper.Collect(ClipName, NameHash);
        }

        /// <summary>
        /// Whether <see cref="GetSample"/> gives the zero sample at every normalized time, and never fails: every frame
        /// at the origin with heading 0, the frames one sample interval apart from 0 and the last at or after the
        /// length, and the length's index within the frames. Worked out from the frames on every call.
        /// </summary>
        public bool SamplesZeroThroughout()
        {
            // With keys i * interval a time's rounded index, or the one before it, starts the pair it lies in, so no
            // index, step-back or weight check can fail.
            KeyValuePair<Number, Sample>[]? frames = Frames;
            if (frames == null || frames.Length < 2 || Length.Raw <= 0 || Length.Raw >= 1L << 41) return false;
            int n = frames.Length;
            for (int i = 0; i < n; i++)
            {
                if (!frames[i].Value.IsZero) return false;
                if (i < n - 1 && frames[i].Key.Raw != SampleInterval.Raw * i) return false;
            }
            Number last = frames[n - 1].Key;
            return last > frames[n - 2].Key && last >= Length && (Length / SampleInterval).round <= n - 1;
        }

        /// <summary>The root sample at normalized time <paramref name="normalizedTime"/>, interpolated between frames.</summary>
        public Sample GetSample(Number normalizedTime)
        {
            KeyValuePair<Number, Sample>[] frames = Frames
                ?? throw new InvalidOperationException("GetSample: RootMotion not enabled. Clip:" + ClipName);
            Number t = Math.Clamp01(normalizedTime) * Length;
            int a = (t / SampleInterval).round;
            int n = frames.Length;
            if (a < 0 || a > n - 2)
            {
                if (a == n - 1) return frames[n - 1].Value;
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "Sample data error, Clip:{0} Time:{1} Index:{2} Length:{3}", ClipName, t, a, Length));
            }

            // The frames are read in place: a frame is 40 bytes, and the sample asked every step of root motion.
            ref readonly KeyValuePair<Number, Sample> f0 = ref frames[a];
            ref readonly KeyValuePair<Number, Sample> f1 = ref frames[a + 1];
            if (t < f0.Key)
            {
                // A time before the first frame has nothing to step back to.
                if (a == 0)
                {
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "Sample data error, Clip:{0} Time:{1} Index:{2} Length:{3}", ClipName, t, a, Length));
                }
                f1 = ref f0;
                f0 = ref frames[a - 1];
            }
            if (f0.Key == f1.Key) return f0.Value;

            // A still stretch (both frames at the origin with one heading) mixes to its first frame whatever the
            // weight, and a time between the two keys keeps the weight within [0, 1]: most root tracks are still,
            // and their steps need no division.
            long into = t.Raw - f0.Key.Raw;
            long span = f1.Key.Raw - f0.Key.Raw;
            if (into >= 0 && into <= span && into < 1L << 42 && f0.Value.HoriAngle == f1.Value.HoriAngle
                && f0.Value.Position == Vector3.Zero && f1.Value.Position == Vector3.Zero)
            {
                return f0.Value;
            }

            Number w = (t - f0.Key) / (f1.Key - f0.Key);
            if (w < Number.Zero || w > Number.One)
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "Sample data error, Clip:{0} Time:{1}", ClipName, t)
                    + string.Format(CultureInfo.InvariantCulture, " Index:{0} Sample0Time:{1} Sample1Time:{2}", a, f0.Key, f1.Key));
            }
            // Sample.Lerp written out by component (w is within [0, 1], so Vector3.Lerp's clamp keeps it): the sample
            // built whole and copied out was one wide load of the narrow stores that had just built it, and waited.
            Vector3 p0 = f0.Value.Position;
            Vector3 p1 = f1.Value.Position;
            Number v = Number.One - w;
            return new Sample(new Vector3(p0.X * v + p1.X * w, p0.Y * v + p1.Y * w, p0.Z * v + p1.Z * w),
                Math.LerpAngle(f0.Value.HoriAngle, f1.Value.HoriAngle, w));
        }

        /// <summary>The mount point the ball is at in the clip at the key event, and the key point of the body type.</summary>
        public (MountPoint MountPoint, Vector3 Position) GetKeyPosition(int bodyType, int evtID)
        {
            if (KeyPosition == null || !KeyPosition.TryGetValue(evtID, out KeyValuePair<MountPoint, Vector3[]> entry))
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "No key position. Clip:{0} EvtID:{1}", ClipName, evtID));
            }
            if ((uint)bodyType >= (uint)entry.Value.Length)
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "No key position. Clip:{0} EvtID:{1} BodyType:{2}", ClipName, evtID, bodyType));
            }
            return (entry.Key, entry.Value[bodyType]);
        }

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "Clip:{0}({1}) Length:{2}", ClipName, NameHash, Length);

        /// <summary>"D" adds the dribble periods, "F" the frames.</summary>
        public string ToString(string format)
        {
            var text = new StringBuilder(ToString());
            if (format.Contains('D'))
            {
                if (DribblePeriods == null) text.Append("\nDribblePeriods is null");
                else foreach (DribblePeriod period in DribblePeriods) text.Append('\n').Append(period);
            }
            if (format.Contains('F'))
            {
                if (Frames == null)
                {
                    text.Append("\nFrames is null");
                }
                else
                {
                    text.AppendFormat(CultureInfo.InvariantCulture, "\nFrames count:{0}", Frames.Length);
                    foreach (var frame in Frames) text.Append('\n').Append((float)frame.Key).Append(' ').Append(frame.Value);
                }
            }
            return text.ToString();
        }
    }

    private static DataResourceTypes BuildTypes() => AnimDataTypes.AddMath(new DataResourceTypes())
        .Register(ClassNames.SAMPLE, ["Position", "HoriAngle"],
            r => new Sample(r.GetValue<Vector3>("Position"), r.GetValue<Number>("HoriAngle")))
        .Register(ClassNames.DRIBBLE_PERIOD,
            ["Type", "OutTime", "OutPoint", "BounceTime", "BounceTarget", "BouncePos", "InTime", "InPoint", "InPos"],
            r => new DribblePeriod
            {
                Type = r.GetEnum<DribbleType>("Type"),
                OutTime = r.GetValue<Number>("OutTime"),
                OutPoint = r.GetEnum<MountPoint>("OutPoint"),
                BounceTime = r.GetValue<Number>("BounceTime"),
                BounceTarget = r.GetEnum<BounceTarget>("BounceTarget"),
                BouncePos = r.GetValue<Vector3>("BouncePos"),
                InTime = r.GetValue<Number>("InTime"),
                InPoint = r.GetEnum<MountPoint>("InPoint"),
                InPos = r.GetValueArray<Vector3>("InPos") ?? [],
            })
        .Register(ClassNames.HIT_GROUND_EVT, ["HitGroundTime", "HitFoot"], r => new HitGroundEvt
        {
            HitGroundTime = r.GetValue<Number>("HitGroundTime"),
            HitFoot = r.GetEnum<Foot>("HitFoot"),
        })
        .Register(ClassNames.CLIP,
            [
                "ClipName", "NameHash", "Length", "Speed", "Frames", "KeyPosition", "DribblePeriods", "HitGroundEvts",
                AnimDataTypes.PATH, AnimDataTypes.DIRTY,
            ],
            r => new Clip
            {
                ClipName = r.GetString("ClipName") ?? throw r.Error("member \"ClipName\" is null."),
                NameHash = r.GetInt32("NameHash"),
                Length = r.GetValue<Number>("Length"),
                Speed = r.GetValueArray<Number>("Speed"),
                Frames = ReadFrames(r),
                KeyPosition = ReadKeyPositions(r),
                DribblePeriods = ReadList<DribblePeriod>(r, "DribblePeriods"),
                HitGroundEvts = ReadList<HitGroundEvt>(r, "HitGroundEvts"),
                Path = AnimDataTypes.OptionalString(r, AnimDataTypes.PATH),
                Dirty = AnimDataTypes.OptionalBoolean(r, AnimDataTypes.DIRTY),
            });

    private static KeyValuePair<Number, Sample>[]? ReadFrames(NrbfRecord r)
    {
        NrbfRecord[]? pairs = r.GetPairArray("Frames");
        if (pairs == null) return null;
        var frames = new KeyValuePair<Number, Sample>[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
            frames[i] = new(pairs[i].GetValue<Number>("key"), pairs[i].GetValue<Sample>("value"));
        return frames;
    }

    private static Dictionary<int, KeyValuePair<MountPoint, Vector3[]>>? ReadKeyPositions(NrbfRecord r)
    {
        NrbfRecord[]? pairs = r.GetMap("KeyPosition");
        if (pairs == null) return null;
        var map = new Dictionary<int, KeyValuePair<MountPoint, Vector3[]>>(pairs.Length);
        foreach (NrbfRecord pair in pairs)
        {
            int id = pair.GetInt32("key");
            NrbfRecord entry = pair.GetPair("value") ?? throw r.Error(string.Format("key position {0} is null.", id));
            var value = new KeyValuePair<MountPoint, Vector3[]>(entry.GetEnum<MountPoint>("key"), entry.GetValueArray<Vector3>("value") ?? []);
            if (!map.TryAdd(id, value)) throw r.Error(string.Format("key position {0} is listed twice.", id));
        }
        return map;
    }

    private static List<T>? ReadList<T>(NrbfRecord r, string member) where T : class
    {
        if (!r.Has(member) || r.IsNull(member)) return null;
        return new List<T>(AnimDataTypes.Items<T>(r, member));
    }
}
