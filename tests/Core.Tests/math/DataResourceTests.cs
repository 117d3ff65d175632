/*
 * Checks Utils.CreateDataResource, which turns an MS-NRBF byte stream into objects using a
 * registry of allowed classes, members and builders. The tests describe a graph with NrbfObject
 * and NrbfArray, let NrbfWriter turn it into bytes, and load it with the registry from Types. The
 * writer is itself checked against the System.Formats.Nrbf decoder and a byte sequence laid out by
 * hand. Streams that break a rule or a limit must fail with a DataResourceException that names the
 * file, and a root of the wrong kind gives null.
 */
using System.Formats.Nrbf;
using System.Text;
using IM;

namespace Core.Tests;

public class DataResourceTests
{
    /// <summary>
    /// Only a label here, since the bytes are passed in beside it; the tests expect it back in the
    /// error messages.
    /// </summary>
    private const string FILE = "Config/Shapes/square.bytes";
    /// <summary>
    /// Written into the stream as the library of the test classes. The registry knows classes by
    /// full name only, so no assembly of this name has to exist.
    /// </summary>
    private const string LIB = "Game.Data, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string POINT = "Game.Shape+Point";

    /// <summary>
    /// The values are neither 0 nor consecutive, so reading an index instead of the stored value
    /// would show.
    /// </summary>
    private enum Kind { Square = 4, Round = 7 }

    /// <summary>
    /// A record struct compares by value, which lets the assertions compare whole instances.
    /// </summary>
    private readonly record struct Fixed(long Raw);

    /// <summary>
    /// A class without its own equality, so Assert.Same can tell a shared instance from an equal
    /// copy.
    /// </summary>
    private sealed class Point
    {
        public Fixed X;
        public Fixed Y;
    }

    /// <summary>
    /// Can point to its own kind, which the depth and cycle cases need.
    /// </summary>
    private sealed class Node
    {
        public Node? Next;
    }

    /// <summary>
    /// Registered but no IDataResource, for the case of a root that is built and then not returned.
    /// </summary>
    private sealed class Plain;

    private sealed class Shape : IDataResource
    {
        public string? Name;
        public Kind Kind;
        public Point? Origin;
        public Point?[]? Corners;
        public int[]? Tags;
        public string?[]? Labels;
        public Fixed[]? Weights;
        public Point?[]? Extra;
        public char Mark;
        /// <summary>
        /// Counts the calls, so a test can tell one Initialize from none or several.
        /// </summary>
        public int InitializeCalls;
        public string? Path { get; set; }
        public bool Dirty { get; set; }
        public void Initialize() => InitializeCalls++;
    }

    /// <summary>
    /// A second resource type, for loading a root that is valid but not the type asked for.
    /// </summary>
    private sealed class Other : IDataResource
    {
        public int InitializeCalls;
        public string? Path { get; set; }
        public bool Dirty { get; set; }
        public void Initialize() => InitializeCalls++;
    }

    /// <summary>
    /// Registers a class name, the members it may have and a builder that reads them by name. A
    /// member outside the list makes the load fail, and so does a listed one that a builder asks
    /// for and does not find. Only the builders of Plain and Other report to the callback, and the
    /// builder of Other ignores the stored values.
    /// </summary>
    private static DataResourceTypes Types(Action<object>? built = null) => new DataResourceTypes()
        .Register("Game.Fixed", ["Raw"], r => new Fixed(r.GetInt64("Raw")))
        .Register(POINT, ["X", "Y"], r => new Point { X = r.GetValue<Fixed>("X"), Y = r.GetValue<Fixed>("Y") })
        .Register("Game.Node", ["Next"], r => new Node { Next = r.GetObject<Node>("Next") })
        .Register("Game.Shape",
            ["Name", "Kind", "Origin", "Corners", "Tags", "Labels", "Weights", "Extra", "Mark", "Path", "Dirty"],
            r => new Shape
            {
                Name = r.GetString("Name"),
                Kind = r.GetEnum<Kind>("Kind"),
                Origin = r.GetObject<Point>("Origin"),
                Corners = r.GetObjectArray<Point>("Corners"),
                Tags = r.GetPrimitiveArray<int>("Tags"),
                Labels = r.GetStringArray("Labels"),
                Weights = r.GetValueArray<Fixed>("Weights"),
                Extra = r.GetObjectArray<Point>("Extra"),
                Mark = r.GetChar("Mark"),
                Path = r.GetString("Path"),
                Dirty = r.GetBoolean("Dirty"),
            })
        .Register("Game.Plain", [], _ => Report(new Plain(), built))
        .Register("Game.Other", ["Path", "Dirty"], _ => Report(new Other(), built));

    /// <summary>
    /// Hands the new object to the test, which could not see it otherwise when the load returns
    /// null.
    /// </summary>
    private static object Report(object value, Action<object>? built)
    {
        built?.Invoke(value);
        return value;
    }

    private static NrbfObject FixedObject(long raw) => new NrbfObject("Game.Fixed", LIB).Add("Raw", raw);

    private static NrbfObject PointObject(long x, long y)
        => new NrbfObject(POINT, LIB).Add("X", FixedObject(x)).Add("Y", FixedObject(y));

    /// <summary>A graph with every shape the reader serves: a shared object, value-type records, arrays with nulls,
    /// a list stored as its item array and size, an enumeration, an inherited (qualified) member.</summary>
    private static NrbfObject ShapeGraph(int[]? tags = null, bool hookedList = false)
    {
        // Placed in the graph twice, as Origin and as the first corner, so that a load can be
        // checked for giving one object and not two.
        NrbfObject shared = PointObject(1, 2);
        // Mirrors how a List is stored: an item array with spare room and the number of items in
        // use. Of the four slots only the first counts, so Extra must load as a single point.
        NrbfObject list = new NrbfObject($"System.Collections.Generic.List`1[[{POINT}, {LIB}]]", null)
            .Add("_items", NrbfArray.OfClass(POINT, LIB, PointObject(5, 6), null, null, null))
            .Add("_size", 1)
            .Add("_version", 3);
        // Adds a member that a list does not have, to show that lists are checked for unlisted
        // members as well.
        if (hookedList)
            list.Add("_hook", "x");
        // "Resource+Path" is the qualified form of an inherited member, and the registry and
        // builder know it simply as "Path". Passing tags replaces the three default values, which
        // the array length case uses.
        return new NrbfObject("Game.Shape", LIB)
            .Add("Name", "square")
            .Add("Kind", Kind.Round)
            .Add("Origin", shared)
            .Add("Corners", NrbfArray.OfClass(POINT, LIB, shared, null, null, PointObject(3, 4)))
            .Add("Tags", tags ?? [7, -1, int.MaxValue])
            .Add("Labels", new string?[] { "a", null, "ü" })
            .Add("Weights", NrbfArray.OfClass("Game.Fixed", LIB, FixedObject(-3), FixedObject(1 << 20)))
            .Add("Extra", list)
            .Add("Mark", 'é')
            .Add("Resource+Path", "Config/Shapes")
            .Add("Dirty", true);
    }

    [Fact]
    public void RoundTripBuildsTheGraphAndInitializesTheRootOnce()
    {
        Shape? shape = Utils.CreateDataResource<Shape>(NrbfWriter.Write(ShapeGraph()), FILE, Types());

        Assert.NotNull(shape);
        // The nested objects are no resources; Initialize runs on the root, and just once.
        Assert.Equal(1, shape.InitializeCalls);
        Assert.Equal("square", shape.Name);
        Assert.Equal(Kind.Round, shape.Kind);
        Assert.Equal(new Fixed(1), shape.Origin!.X);
        Assert.Equal(new Fixed(2), shape.Origin.Y);

        Assert.Equal(4, shape.Corners!.Length);
        // The shared record must become one instance, not two equal ones.
        Assert.Same(shape.Origin, shape.Corners[0]);
        Assert.Null(shape.Corners[1]);
        Assert.Null(shape.Corners[2]);
        Assert.Equal(new Fixed(4), shape.Corners[3]!.Y);

        Assert.Equal(new[] { 7, -1, int.MaxValue }, shape.Tags);
        Assert.Equal(new[] { "a", null, "ü" }, shape.Labels);
        Assert.Equal(new[] { new Fixed(-3), new Fixed(1 << 20) }, shape.Weights);
        // One item although the stored array has four slots, because the list's size is honoured.
        Assert.Equal(new Fixed(5), Assert.Single(shape.Extra!)!.X);
        Assert.Equal('é', shape.Mark);
        Assert.Equal("Config/Shapes", shape.Path);
        Assert.True(shape.Dirty);
    }

    [Fact]
    public void WriterIsDeterministicAndTheSystemDecoderReadsItsRecords()
    {
        byte[] bytes = NrbfWriter.Write(ShapeGraph());
        // The graph is built anew for the second write, so equal bytes show that the ids depend on
        // the graph's layout and not on object identity.
        Assert.Equal(bytes, NrbfWriter.Write(ShapeGraph()));

        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("Game.Shape", root.TypeName.FullName);
        Assert.Equal(LIB, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(7, root.GetInt32("Kind"));
        Assert.Equal('é', root.GetChar("Mark"));
        Assert.Equal("square", root.GetString("Name"));

        var corners = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("Corners")!;
        Assert.Equal(POINT + "[]", corners.TypeName.FullName);
        // Both places lead to the same record, so the writer stored the shared point once and
        // referred to it.
        Assert.Same(root.GetClassRecord("Origin"), corners.GetArray()[0]);
        Assert.Equal(new[] { 7, -1, int.MaxValue }, ((SZArrayRecord<int>)root.GetArrayRecord("Tags")!).GetArray());
        Assert.Equal(new[] { "a", null, "ü" }, ((SZArrayRecord<string>)root.GetArrayRecord("Labels")!).GetArray());

        ClassRecord list = root.GetClassRecord("Extra")!;
        // The list was given no library, which makes the writer use the record type for system
        // classes.
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal(1, list.GetInt32("_size"));

        // object[] items: primitives, strings, nulls in runs of every length class, and a nested array.
        object?[] items = [1, "x", .. new object?[300], 2.5, null, null, new long[] { 9 }, new[] { 'a', 'é' }];
        var objects = (SZArrayRecord<SerializationRecord>)NrbfDecoder.Decode(
            new MemoryStream(NrbfWriter.Write(NrbfArray.OfObjects(items))));
        SerializationRecord?[] decoded = objects.GetArray();
        Assert.Equal(items.Length, decoded.Length);
        Assert.Equal(1, ((PrimitiveTypeRecord<int>)decoded[0]!).Value);
        Assert.Equal("x", ((PrimitiveTypeRecord<string>)decoded[1]!).Value);
        // The 300 nulls fill indexes 2 to 301, as the end of the range is exclusive. That puts 2.5
        // at 302, the short run of two nulls at 303 and 304, and the nested arrays at 305 and 306.
        Assert.All(decoded[2..302], Assert.Null);
        Assert.Equal(2.5, ((PrimitiveTypeRecord<double>)decoded[302]!).Value);
        Assert.Null(decoded[303]);
        Assert.Equal(new[] { 9L }, ((SZArrayRecord<long>)decoded[305]!).GetArray());
        Assert.Equal(new[] { 'a', 'é' }, ((SZArrayRecord<char>)decoded[306]!).GetArray());
    }

    [Fact]
    public void WriterEncodesAMinimalRecordAsTheFormatLaysItOut()
    {
        byte[] bytes = NrbfWriter.Write(new NrbfObject("A", null).Add("v", 1));

        // Numbers are four bytes with the lowest first, and a name is preceded by its length. With
        // no library given, there is no library record between the header and the class.
        byte[] expected =
        [
            0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, // header: root 1, header id -1, version 1.0
            4, 1, 0, 0, 0, 1, (byte)'A', 1, 0, 0, 0, 1, (byte)'v',        // system class 1 "A", one member "v"
            0, 8,                                                         // primitive Int32
            1, 0, 0, 0,                                                   // v = 1
            11,                                                           // message end
        ];
        Assert.Equal(expected, bytes);
    }

    /// <summary>
    /// These names are the keys of the switch in Refused. A name added here without an arm there
    /// ends in ArgumentOutOfRangeException instead of a refusal.
    /// </summary>
    public static TheoryData<string> RefusedCases =>
    [
        "unlisted root class", "unlisted nested class", "unlisted member", "unlisted list member",
        "too many records", "array too long", "too deep", "cycle", "garbage", "truncated", "wrong member type",
        "missing member", "ambiguous inherited member",
    ];

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void LoadIsRefusedWithTheFileNamed(string refused)
    {
        (byte[] bytes, DataResourceLimits limits, string fragment) = Refused(refused);

        // The fragment ties the error to the intended rule, so a case cannot pass by failing for
        // some other reason.
        var error = Assert.Throws<DataResourceException>(
            () => Utils.CreateDataResource<Shape>(bytes, FILE, Types(), limits));

        Assert.Equal(FILE, error.FileName);
        Assert.Contains($"\"{FILE}\"", error.Message);
        Assert.Contains(fragment, error.Message);
    }

    private static (byte[] Bytes, DataResourceLimits Limits, string Fragment) Refused(string refused)
    {
        DataResourceLimits limits = DataResourceLimits.Default;
        byte[] shape = NrbfWriter.Write(ShapeGraph());
        // Ends as ten nodes in a row: one with no successor and nine wrapped around it, well past
        // the depth limit of 4.
        NrbfObject chain = new NrbfObject("Game.Node", LIB).Add("Next", null);
        for (int i = 0; i < 9; i++)
            chain = new NrbfObject("Game.Node", LIB).Add("Next", chain);
        // The first node must exist before the second can refer to it, so its member is added
        // afterwards. The two then point at each other.
        NrbfObject cycle = new("Game.Node", LIB);
        cycle.Add("Next", new NrbfObject("Game.Node", LIB).Add("Next", cycle));

        // The limits are narrowed only in the arms that test them. Several arms use a root that is
        // not a Shape, which works because classes and members are checked while the graph is
        // built, before the root's type matters. In the last but one arm "Base+Path" and
        // "Root+Path" both shorten to "Path", so the reader cannot choose. The length case shows a
        // message without the array's name, as Corners and the list's item array hold four items
        // too.
        return refused switch
        {
            "unlisted root class" => (
                NrbfWriter.Write(new NrbfObject("Game.Unknown", LIB)), limits, "class \"Game.Unknown\" is not allowed"),
            "unlisted nested class" => (
                NrbfWriter.Write(new NrbfObject("Game.Node", LIB).Add("Next", new NrbfObject("System.IO.FileInfo", null))),
                limits, "class \"System.IO.FileInfo\" is not allowed"),
            "unlisted member" => (
                NrbfWriter.Write(new NrbfObject("Game.Other", LIB).Add("Path", "p").Add("Dirty", false).Add("Command", "x")),
                limits, "member \"Command\" of class \"Game.Other\" is not allowed"),
            "unlisted list member" => (
                NrbfWriter.Write(ShapeGraph(hookedList: true)), limits, "member \"_hook\" of list"),
            "too many records" => (shape, new DataResourceLimits { MaxRecords = 5 }, "exceed the limit of 5"),
            "array too long" => (
                NrbfWriter.Write(ShapeGraph(tags: new int[4])), new DataResourceLimits { MaxArrayLength = 3 },
                "an array of 4 items exceeds the limit of 3"),
            "too deep" => (
                NrbfWriter.Write(chain), new DataResourceLimits { MaxDepth = 4 }, "deeper than the limit of 4 levels"),
            "cycle" => (NrbfWriter.Write(cycle), limits, "cyclic reference through class \"Game.Node\""),
            "garbage" => (Encoding.UTF8.GetBytes("certainly not an object graph"), limits, "not an MS-NRBF object graph"),
            "truncated" => (shape[..(shape.Length / 2)], limits, "malformed MS-NRBF stream"),
            "wrong member type" => (
                NrbfWriter.Write(new NrbfObject("Game.Fixed", LIB).Add("Raw", "2")), limits, "member \"Raw\" of class \"Game.Fixed\" is a string, expected a signed 64-bit integer"),
            "missing member" => (
                NrbfWriter.Write(new NrbfObject("Game.Fixed", LIB)), limits, "class \"Game.Fixed\" has no member \"Raw\""),
            "ambiguous inherited member" => (
                NrbfWriter.Write(new NrbfObject("Game.Other", LIB).Add("Base+Path", "a").Add("Root+Path", "b").Add("Dirty", true)),
                limits, "member \"Path\" of class \"Game.Other\" is inherited more than once"),
            _ => throw new ArgumentOutOfRangeException(nameof(refused), refused, null),
        };
    }

    [Fact]
    public void CorruptedStreamsFailOnlyWithALoadError()
    {
        byte[] good = NrbfWriter.Write(ShapeGraph());
        DataResourceTypes types = Types();
        // The fixed seed makes a failing round repeatable.
        var random = new System.Random(20240611);
        for (int i = 0; i < 5000; i++)
        {
            // Works on a copy, so the edits of one round do not carry over to the next.
            byte[] bytes = (byte[])good.Clone();
            // Makes one to three edits, as the upper bound of Next is exclusive. The header takes
            // bytes 0 to 16, hence the start at 17.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
                bytes[random.Next(17, bytes.Length)] = (byte)random.Next(256); // past the header, so the decoder runs
            try
            {
                // Some altered streams still load, for instance when only a stored number changed,
                // and that is accepted. An exception of another type is not caught below and fails
                // the test.
                Utils.CreateDataResource<Shape>(bytes, FILE, types);
            }
            catch (DataResourceException error)
            {
                Assert.Equal(FILE, error.FileName);
            }
        }
    }

    [Theory]
    [InlineData("registered object", 1)]
    [InlineData("string", 0)]
    [InlineData("primitive array", 0)]
    public void RootThatIsNoDataResourceGivesNull(string root, int builtCount)
    {
        var built = new List<object>();
        // The string spells a registered class name, to show that text at the root is not taken
        // for an object of that class.
        byte[] bytes = root switch
        {
            "registered object" => NrbfWriter.Write(new NrbfObject("Game.Plain", LIB)),
            "string" => NrbfWriter.Write("Game.Other"),
            _ => NrbfWriter.Write(new[] { 1, 2 }),
        };

        // Asks for the interface itself, so null cannot be the result of asking for the wrong
        // resource class.
        Assert.Null(Utils.CreateDataResource<IDataResource>(bytes, FILE, Types(built.Add)));
        Assert.Equal(builtCount, built.Count);
        // Has something to check in the first case only: the object was built, and then dropped
        // because it is no resource.
        Assert.All(built, b => Assert.IsType<Plain>(b));
    }

    [Fact]
    public void DataResourceOfAnotherTypeIsInitializedButNotReturned()
    {
        var built = new List<object>();
        byte[] bytes = NrbfWriter.Write(new NrbfObject("Game.Other", LIB).Add("Path", null).Add("Dirty", false));

        Assert.Null(Utils.CreateDataResource<Shape>(bytes, FILE, Types(built.Add)));
        // Initialize has run although the caller gets null, so it comes before the check against
        // the requested type.
        Assert.Equal(1, Assert.IsType<Other>(Assert.Single(built)).InitializeCalls);
    }
}
