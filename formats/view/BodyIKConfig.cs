/*
 * Turns serialised IK layouts into objects and keeps them in memory by body type. The constructor
 * registers Parse for the "IK" directory; Parse has the graph built by the factories in DataTypes
 * and stores the root in mData. Get and Count read that dictionary, so they reflect just the files
 * parsed so far.
 */
using IM;
using IM.Config;

namespace Client.View;

/// <summary>
/// The body IK layouts by body type: every file of "IK" holds one <see cref="BodyIKData"/> as a serialised object
/// graph, stored under its body type.
/// </summary>
public sealed class BodyIKConfig : ConfigBase
{
    public const string DIRECTORY = "IK";
    public const string LIBRARY = "Client";
    public const string BODY_IK_DATA = "Client.View.BodyIKData";
    public const string CCD_IK_DATA = "Client.View.CCDIKData";
    /// <summary>
    /// A name in the data, which DataTypes ties to the private record Bone.
    /// </summary>
    public const string BONE = "Client.View.IKBone";

    /// <summary>
    /// Each registration pairs a type name and its members with a factory. A null array becomes an
    /// empty list, and OfType drops null elements while keeping the order of the rest. A null bone
    /// path is an error, whereas BodyIKData's Path and Dirty may be absent and then become null and
    /// false.
    /// </summary>
    public static DataResourceTypes DataTypes { get; } = new DataResourceTypes()
        .Register(BONE, ["Path", "Weight"], r => new Bone(r.GetString("Path") ?? throw r.Error("member \"Path\" is null."), r.GetSingle("Weight")))
        .Register(CCD_IK_DATA, ["FixTransform", "Weight", "Tolerance", "MaxIterations", "UseRotationLimits", "Is2D", "Bones"], r => new CCDIKData
        {
            FixTransform = r.GetBoolean("FixTransform"),
            Weight = r.GetSingle("Weight"),
            Tolerance = r.GetSingle("Tolerance"),
            MaxIterations = r.GetInt32("MaxIterations"),
            UseRotationLimits = r.GetBoolean("UseRotationLimits"),
            Is2D = r.GetBoolean("Is2D"),
            Bones = [.. (r.GetObjectArray<Bone>("Bones") ?? []).OfType<Bone>().Select(b => (b.Path, b.Weight))],
        })
        .Register(BODY_IK_DATA, ["BodyType", "CCDIKData", "Path", "Dirty"], r => new BodyIKData
        {
            BodyType = r.GetInt32("BodyType"),
            CCDIKData = [.. (r.GetObjectArray<CCDIKData>("CCDIKData") ?? []).OfType<CCDIKData>()],
            Path = r.Has("Path") ? r.GetString("Path") : null,
            Dirty = r.Has("Dirty") && r.GetBoolean("Dirty"),
        });

    private readonly Dictionary<int, BodyIKData> mData = [];

    public BodyIKConfig() => RegisterBytesDir(DIRECTORY, Parse);

    public int Count => mData.Count;

    /// <summary>The body type's layout, or null.</summary>
    public BodyIKData? Get(int bodyType) => mData.GetValueOrDefault(bodyType);

    /// <summary>
    /// The key comes from the data's BodyType; fileName serves to identify the file in errors.
    /// </summary>
    public void Parse(string fileName, byte[] bytes)
    {
        BodyIKData data;
        try
        {
            data = Utils.CreateDataResource<BodyIKData>(bytes, fileName, DataTypes)
                ?? throw new ConfigReadException(fileName + ": the root object is not body IK data");
        }
        catch (DataResourceException e)
        {
            throw ConfigReadException.ForFile(fileName, e);
        }
        // TryAdd leaves an existing entry alone: if two files both hold body type 3, the second
        // throws and the first one's layout stays.
        if (!mData.TryAdd(data.BodyType, data))
            throw new ConfigReadException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0}: body type {1} has IK data in an earlier file", fileName, data.BodyType));
    }

    /// <summary>A chain bone as the file stores it.</summary>
    private sealed record Bone(string Path, float Weight);
}
