/*
 * Turns a hand-described animation clip into MS-NRBF bytes shaped like serialized .NET objects. A
 * caller fills a ClipDef, setting Length before Sampled if the root motion comes from a function;
 * Sampled fills Frames and returns the same instance for chaining. Write then has ToGraph build
 * the object graph and hands it to NrbfWriter. Optional parts left null become null members, while
 * empty ones become empty collections. Nothing here validates times, order or counts, so they are
 * written as given.
 */
using IM;

namespace Tools.AnimData;

public sealed class DribbleDef
{
    public DribbleType Type;
    public Number OutTime;
    public MountPoint OutPoint;
    public Number BounceTime;
    public BounceTarget BounceTarget;
    public Vector3 BouncePos;
    public Number InTime;
    public MountPoint InPoint;
    /// <summary>
    /// Must not be null, because ToGraph enumerates it; the empty default writes a zero-length
    /// array.
    /// </summary>
    public Vector3[] InPos = [];
}

/// <summary>
/// A sampled clip described in names and values, written as the MS-NRBF graph the game reads from the "Sample"
/// directory: frames as an array of pairs, key positions as a map of pairs, periods and foot contacts as lists.
/// </summary>
public sealed class ClipDef
{
    private const string LIBRARY = ControllerDef.LIBRARY;
    private const string SYSTEM_LIBRARY = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public string Name = string.Empty;
    public Number Length;
    public Number[]? Speed;

    /// <summary>Null: no root motion.</summary>
    public List<(Number Time, Vector3 Position, Number Angle)>? Frames;

    /// <summary>
    /// EventID becomes a dictionary key in the graph, so the ids must be distinct; Positions must
    /// not be null.
    /// </summary>
    public List<(int EventID, MountPoint MountPoint, Vector3[] Positions)>? KeyPositions;
    public List<DribbleDef>? DribblePeriods;
    public List<(Number Time, Foot Foot)>? HitGround;

    /// <summary>Frames every 1/30 s over the length, from a function of the time in seconds.</summary>
    public ClipDef Sampled(Func<Number, (Vector3 Position, Number Angle)> root)
    {
        Frames = new();
        // Length is rounded to the nearest whole number of intervals, plus one for the frame at
        // time 0: 0.5 s gives 15 + 1 = 16 frames, and so does 0.51 s (15.3 rounds to 15). A zero
        // length gives a single frame.
        int count = (Length / SampleData.SampleInterval).round + 1;
        for (int i = 0; i < count; i++)
        {
            // The last frame is pinned to Length, so rounding cannot end the frames before or
            // after the clip: at 0.51 s frame 15 lies at 0.51, not 0.5, and only the last gap
            // differs from the interval.
            Number time = i == count - 1 ? Length : SampleData.SampleInterval * new Number(i);
            var (position, angle) = root(time);
            Frames.Add((time, position, angle));
        }
        return this;
    }

    public byte[] Write() => NrbfWriter.Write(ToGraph());

    public NrbfObject ToGraph()
    {
        string numberType = Qualified(AnimDataNames.NUMBER);
        string sampleType = Qualified(SampleData.ClassNames.SAMPLE);
        string framePair = $"System.Collections.Generic.KeyValuePair`2[[{numberType}],[{sampleType}]]";
        // The array brackets belong to the type name and so stand before the comma and the
        // library.
        string vectorsType = $"{AnimDataNames.VECTOR3}[], {LIBRARY}";
        string positionPair = $"System.Collections.Generic.KeyValuePair`2[[{Qualified("IM.MountPoint")}],[{vectorsType}]]";
        string mapPair = $"System.Collections.Generic.KeyValuePair`2[[System.Int32, {SYSTEM_LIBRARY}],[{positionPair}, {SYSTEM_LIBRARY}]]";

        object? frames = Frames == null ? null : NrbfArray.OfClass(framePair, null, Frames.Select(f =>
            new NrbfObject(framePair, null)
                .Add("key", ControllerDef.WriteNumber(f.Time))
                .Add("value", new NrbfObject(SampleData.ClassNames.SAMPLE, LIBRARY)
                    .Add("Position", ControllerDef.WriteVector3(f.Position))
                    .Add("HoriAngle", ControllerDef.WriteNumber(f.Angle)))).ToArray());

        object? keyPositions = null;
        if (KeyPositions != null)
        {
            var pairs = KeyPositions.Select(k => new NrbfObject(mapPair, null)
                .Add("key", k.EventID)
                .Add("value", new NrbfObject(positionPair, null)
                    .Add("key", (int)k.MountPoint)
                    .Add("value", NrbfArray.OfClass(AnimDataNames.VECTOR3, LIBRARY,
                        k.Positions.Select(ControllerDef.WriteVector3).ToArray())))).ToArray();
            // These are the members .NET's Dictionary serializes itself with, so their names must
            // stay as they are. HashSize is only a starting bucket count: .NET's own loading adds
            // the pairs one by one and grows the table, so 3 also serves for, say, 5 pairs.
            keyPositions = new NrbfObject($"System.Collections.Generic.Dictionary`2[[System.Int32, {SYSTEM_LIBRARY}],[{positionPair}, {SYSTEM_LIBRARY}]]", null)
                .Add("Version", pairs.Length)
                .Add("Comparer", new NrbfObject($"System.Collections.Generic.GenericEqualityComparer`1[[System.Int32, {SYSTEM_LIBRARY}]]", null))
                .Add("HashSize", pairs.Length == 0 ? 0 : 3)
                .Add("KeyValuePairs", NrbfArray.OfClass(mapPair, null, pairs));
        }

        // Enums are stored as bare integers, here and in the other parts, so renumbering an enum's
        // members would change the meaning of files already written.
        object? periods = DribblePeriods == null ? null : List(SampleData.ClassNames.DRIBBLE_PERIOD, DribblePeriods.Select(p =>
            new NrbfObject(SampleData.ClassNames.DRIBBLE_PERIOD, LIBRARY)
                .Add("Type", (int)p.Type)
                .Add("OutTime", ControllerDef.WriteNumber(p.OutTime))
                .Add("OutPoint", (int)p.OutPoint)
                .Add("BounceTime", ControllerDef.WriteNumber(p.BounceTime))
                .Add("BounceTarget", (int)p.BounceTarget)
                .Add("BouncePos", ControllerDef.WriteVector3(p.BouncePos))
                .Add("InTime", ControllerDef.WriteNumber(p.InTime))
                .Add("InPoint", (int)p.InPoint)
                .Add("InPos", NrbfArray.OfClass(AnimDataNames.VECTOR3, LIBRARY, p.InPos.Select(ControllerDef.WriteVector3).ToArray())))
            .ToArray());

        object? hitGround = HitGround == null ? null : List(SampleData.ClassNames.HIT_GROUND_EVT, HitGround.Select(h =>
            new NrbfObject(SampleData.ClassNames.HIT_GROUND_EVT, LIBRARY)
                .Add("HitGroundTime", ControllerDef.WriteNumber(h.Time))
                .Add("HitFoot", (int)h.Foot)).ToArray());

        // NameHash and Path both derive from Name, which keeps the three in agreement when a clip
        // is renamed.
        return new NrbfObject(SampleData.ClassNames.CLIP, LIBRARY)
            .Add("ClipName", Name)
            .Add("NameHash", NameHashes.Of(Name))
            .Add("Length", ControllerDef.WriteNumber(Length))
            .Add("Speed", Speed == null ? null : NrbfArray.OfClass(AnimDataNames.NUMBER, LIBRARY, Speed.Select(ControllerDef.WriteNumber).ToArray()))
            .Add("Frames", frames)
            .Add("KeyPosition", keyPositions)
            .Add("DribblePeriods", periods)
            .Add("HitGroundEvts", hitGround)
            .Add("Path", "Config/Sample/" + Name)
            .Add("Dirty", false);
    }

    private static string Qualified(string className) => $"{className}, {LIBRARY}";

    /// <summary>
    /// Mirrors the private fields of .NET's List. The backing array is cut to the exact item count,
    /// so _size equals its length and no spare slots are written.
    /// </summary>
    private static NrbfObject List(string itemClass, NrbfObject[] items) =>
        new NrbfObject($"System.Collections.Generic.List`1[[{Qualified(itemClass)}]]", null)
            .Add("_items", NrbfArray.OfClass(itemClass, LIBRARY, items))
            .Add("_size", items.Length)
            .Add("_version", items.Length);
}
