/*
 * Turns a normalized object graph into a flat run of binary records on a stream. The public
 * overloads check the root and hand it to a one-use Session, which holds the ids, the declared
 * libraries and a queue of records still to write. Run writes the header and the root record, then
 * drains the queue; writing a record may queue newly met objects and arrays, so the loop ends once
 * nothing new turns up. One counter numbers objects, strings and libraries alike, so a change in
 * the order of calls changes the ids in the output.
 */
using System.Text;

namespace IM;

/// <summary>
/// Writes an object model as one MS-NRBF stream. The output depends only on the model: records are numbered in the
/// order they are first met, the root first, and nested objects and arrays follow the record that first refers to
/// them (as a member reference), breadth first, which is how the format's own writer lays out a graph.
/// </summary>
public static class NrbfWriter
{
    /// <summary>
    /// Record codes are typed as byte because BinaryWriter picks its overload by static type: an
    /// int constant would put four bytes on the stream instead of one.
    /// </summary>
    private const byte RECORD_HEADER = 0;
    private const byte RECORD_SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES = 4;
    private const byte RECORD_CLASS_WITH_MEMBERS_AND_TYPES = 5;
    private const byte RECORD_OBJECT_STRING = 6;
    private const byte RECORD_BINARY_ARRAY = 7;
    private const byte RECORD_MEMBER_PRIMITIVE_TYPED = 8;
    private const byte RECORD_MEMBER_REFERENCE = 9;
    private const byte RECORD_OBJECT_NULL = 10;
    private const byte RECORD_MESSAGE_END = 11;
    private const byte RECORD_LIBRARY = 12;
    private const byte RECORD_OBJECT_NULL_MULTIPLE_256 = 13;
    private const byte RECORD_OBJECT_NULL_MULTIPLE = 14;
    private const byte RECORD_ARRAY_SINGLE_PRIMITIVE = 15;
    private const byte RECORD_ARRAY_SINGLE_OBJECT = 16;
    private const byte RECORD_ARRAY_SINGLE_STRING = 17;
    private const byte ARRAY_KIND_SINGLE = 0;

    /// <summary>The stream for a root that is an <see cref="NrbfObject"/>, an <see cref="NrbfArray"/>, a string,
    /// a primitive array or a string array.</summary>
    public static byte[] Write(object root)
    {
        using var stream = new MemoryStream();
        Write(stream, root);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes at the stream's current position and leaves it open. Records go out as they are
    /// produced, so an exception partway leaves a partial stream behind.
    /// </summary>
    public static void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        root = NrbfValue.Normalize(root, nameof(root))!;
        // A nonzero code marks a primitive, which has no record of its own at the top level; it is
        // turned away before the first byte is written.
        if (NrbfValue.PrimitiveCode(root) != 0)
            throw new ArgumentException("The root must be an object, an array or a string.", nameof(root));
        // The encoding is strict: a string with an unpaired surrogate throws instead of being
        // written with a replacement character.
        using var output = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        new Session(output).Run(root);
    }

    /// <summary>
    /// Holds the state of one stream and serves one Run: ids, libraries and the counter are not
    /// reset in between.
    /// </summary>
    private sealed class Session(BinaryWriter output)
    {
        private readonly BinaryWriter mOut = output;
        /// <summary>
        /// Compares by reference: one instance met twice shares a record, while two equal but
        /// separate arrays get one each. Strings are not entered.
        /// </summary>
        private readonly Dictionary<object, int> mIds = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Values that have an id and have been referred to, but whose record is still to be
        /// written.
        /// </summary>
        private readonly Queue<object> mPending = new();
        /// <summary>
        /// Library name to id. Names that differ only in case count as separate libraries.
        /// </summary>
        private readonly Dictionary<string, int> mLibraries = new(StringComparer.Ordinal);
        private int mNextId = 1;

        public void Run(object root)
        {
            int rootId = mNextId++;
            // Registering the root before its members are written lets a reference back to it, as
            // in a cycle, resolve to id 1 instead of queuing it again. A string root has no
            // members that could refer back.
            if (root is not string)
                mIds.Add(root, rootId);

            mOut.Write(RECORD_HEADER);
            mOut.Write(rootId);
            mOut.Write(-1); // header id, unused
            mOut.Write(1);  // major version
            mOut.Write(0);  // minor version

            WriteRecord(root, rootId);
            // WriteRecord may add to the queue while this runs. A value is queued once, at the
            // moment it gets its id, so the lookup succeeds and cycles come to an end.
            while (mPending.Count > 0)
            {
                object next = mPending.Dequeue();
                WriteRecord(next, mIds[next]);
            }
            mOut.Write(RECORD_MESSAGE_END);
            mOut.Flush();
        }

        private void WriteRecord(object value, int id)
        {
            // The default arm takes whatever is left to be a primitive array, and another type
            // fails its cast. String arrays would pass that cast, so they need the arm of their
            // own.
            switch (value)
            {
                case NrbfObject obj:
                    WriteClass(obj, id);
                    break;
                case NrbfArray array:
                    WriteObjectArray(array, id);
                    break;
                case string text:
                    WriteString(text, id);
                    break;
                case string?[] texts:
                    WriteStringArray(texts, id);
                    break;
                default:
                    WritePrimitiveArray((Array)value, id);
                    break;
            }
        }

        /// <summary>
        /// Names, type codes, type details and values are parallel lists, so each loop must walk
        /// Members in the same order. Example: a root in library A with one member object from
        /// library B has id 1, A gets 2, B gets 3, and the member gets 4 when its reference is
        /// written.
        /// </summary>
        private void WriteClass(NrbfObject obj, int id)
        {
            // Every library a record names must be declared before the record.
            if (obj.LibraryName is not null)
                DeclareLibrary(obj.LibraryName);
            // The type details of members name libraries as well. A typed array counts by its
            // element class; an array without one names no library.
            foreach (var member in obj.Members)
            {
                string? library = member.Value switch
                {
                    NrbfObject nested => nested.LibraryName,
                    NrbfArray { ElementClassName: not null } array => array.ElementLibraryName,
                    _ => null,
                };
                if (library is not null)
                    DeclareLibrary(library);
            }

            mOut.Write(obj.LibraryName is null ? RECORD_SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES : RECORD_CLASS_WITH_MEMBERS_AND_TYPES);
            mOut.Write(id);
            mOut.Write(obj.ClassName);
            mOut.Write(obj.Members.Count);
            foreach (var member in obj.Members)
                mOut.Write(member.Key);
            foreach (var member in obj.Members)
                mOut.Write(BinaryType(member.Value));
            foreach (var member in obj.Members)
                WriteTypeInfo(member.Value);
            // Only the record code chosen above tells a reader whether this id follows, so both
            // tests of LibraryName must agree.
            if (obj.LibraryName is not null)
                mOut.Write(mLibraries[obj.LibraryName]);

            foreach (var member in obj.Members)
            {
                object? value = member.Value;
                // Member primitives go out as bare bytes, since the type list already gives their
                // type. Null is caught first and takes code 0, which sends it to WriteItem.
                byte primitive = value is null ? (byte)0 : NrbfValue.PrimitiveCode(value);
                if (primitive != 0)
                    WritePrimitive(value!, primitive);
                else
                    WriteItem(value);
            }
        }

        /// <summary>
        /// The kind comes from the value at hand, so a null member is declared as a plain object.
        /// WriteTypeInfo must branch in step with this switch, or a reader would misread the bytes
        /// that follow.
        /// </summary>
        private static byte BinaryType(object? value) => value switch
        {
            null => NrbfValue.BINARY_OBJECT,
            string => NrbfValue.BINARY_STRING,
            string?[] => NrbfValue.BINARY_STRING_ARRAY,
            NrbfObject { LibraryName: null } => NrbfValue.BINARY_SYSTEM_CLASS,
            NrbfObject => NrbfValue.BINARY_CLASS,
            NrbfArray { ElementClassName: null } => NrbfValue.BINARY_OBJECT_ARRAY,
            NrbfArray { ElementLibraryName: null } => NrbfValue.BINARY_SYSTEM_CLASS,
            NrbfArray => NrbfValue.BINARY_CLASS,
            Array => NrbfValue.BINARY_PRIMITIVE_ARRAY,
            _ => NrbfValue.BINARY_PRIMITIVE,
        };

        /// <summary>The additional type information of a member or array item type, when its kind has one.</summary>
        private void WriteTypeInfo(object? value)
        {
            switch (value)
            {
                // These kinds are complete with their type code, so nothing is added for them.
                case null or string or string?[] or NrbfArray { ElementClassName: null }:
                    break;
                case NrbfObject obj:
                    WriteClassName(obj.ClassName, obj.LibraryName);
                    break;
                case NrbfArray array:
                    // As a member type, an array of Foo is named Foo[]; its own record names the
                    // bare element class Foo.
                    WriteClassName(array.ElementClassName + "[]", array.ElementLibraryName);
                    break;
                case Array primitives:
                    mOut.Write(NrbfValue.PrimitiveArrayCode(primitives));
                    break;
                default:
                    mOut.Write(NrbfValue.PrimitiveCode(value));
                    break;
            }
        }

        private void WriteClassName(string className, string? library)
        {
            mOut.Write(className);
            // The library must be declared by now, before the current record began; a name not in
            // the table throws KeyNotFoundException.
            if (library is not null)
                mOut.Write(mLibraries[library]);
        }

        /// <summary>
        /// Writes a record at once when a name is new, so it may be called only between records: in
        /// the middle of one, its bytes would split that record. Known names write nothing.
        /// </summary>
        private void DeclareLibrary(string name)
        {
            if (mLibraries.ContainsKey(name))
                return;
            int id = mNextId++;
            mLibraries.Add(name, id);
            mOut.Write(RECORD_LIBRARY);
            mOut.Write(id);
            mOut.Write(name);
        }

        /// <summary>A non-primitive value in a member or array slot: strings inline, objects and arrays by reference.</summary>
        private void WriteItem(object? value)
        {
            switch (value)
            {
                case null:
                    mOut.Write(RECORD_OBJECT_NULL);
                    break;
                case string text:
                    // Each occurrence takes a fresh id and a full record, so a text that appears
                    // twice is written out twice.
                    WriteString(text, mNextId++);
                    break;
                default:
                    // On first sight the value gets its id and is queued; later sights only repeat
                    // the id. A reference can therefore come before the record it points to.
                    if (!mIds.TryGetValue(value, out int id))
                    {
                        id = mNextId++;
                        mIds.Add(value, id);
                        mPending.Enqueue(value);
                    }
                    mOut.Write(RECORD_MEMBER_REFERENCE);
                    mOut.Write(id);
                    break;
            }
        }

        private void WriteString(string text, int id)
        {
            mOut.Write(RECORD_OBJECT_STRING);
            mOut.Write(id);
            mOut.Write(text);
        }

        /// <summary>
        /// Items are only referred to here, so just the element class's library is needed; an
        /// item's own library is declared when its own record is written.
        /// </summary>
        private void WriteObjectArray(NrbfArray array, int id)
        {
            if (array.ElementClassName is null)
            {
                mOut.Write(RECORD_ARRAY_SINGLE_OBJECT);
                mOut.Write(id);
                mOut.Write(array.Items.Count);
            }
            else
            {
                if (array.ElementLibraryName is not null)
                    DeclareLibrary(array.ElementLibraryName);
                mOut.Write(RECORD_BINARY_ARRAY);
                mOut.Write(id);
                mOut.Write(ARRAY_KIND_SINGLE);
                mOut.Write(1); // rank
                mOut.Write(array.Items.Count);
                mOut.Write(array.ElementLibraryName is null ? NrbfValue.BINARY_SYSTEM_CLASS : NrbfValue.BINARY_CLASS);
                WriteClassName(array.ElementClassName, array.ElementLibraryName);
            }
            WriteItems(array.Items);
        }

        private void WriteStringArray(string?[] texts, int id)
        {
            mOut.Write(RECORD_ARRAY_SINGLE_STRING);
            mOut.Write(id);
            mOut.Write(texts.Length);
            WriteItems(texts);
        }

        /// <summary>
        /// The array header counts every slot, so the null runs written here must add up to the
        /// nulls in the list. For null, null, null, x it writes one record for three nulls, moves i
        /// to 3 and then writes x.
        /// </summary>
        private void WriteItems(IReadOnlyList<object?> items)
        {
            for (int i = 0; i < items.Count;)
            {
                object? item = items[i];
                if (item is null)
                {
                    int run = 1;
                    while (i + run < items.Count && items[i + run] is null)
                        run++;
                    WriteNulls(run);
                    i += run;
                    continue;
                }

                byte primitive = NrbfValue.PrimitiveCode(item);
                if (primitive != 0)
                {
                    // The array header does not give the type of a primitive item, so the type
                    // code travels with the value.
                    mOut.Write(RECORD_MEMBER_PRIMITIVE_TYPED);
                    mOut.Write(primitive);
                    WritePrimitive(item, primitive);
                }
                else
                {
                    WriteItem(item);
                }
                i++;
            }
        }

        /// <summary>
        /// Expects a count of at least 1 and picks the shortest record: one byte for a single null,
        /// two bytes for 2 to 255, where the count fits a byte, and five bytes from 256 on.
        /// </summary>
        private void WriteNulls(int count)
        {
            if (count == 1)
            {
                mOut.Write(RECORD_OBJECT_NULL);
            }
            else if (count < 256)
            {
                mOut.Write(RECORD_OBJECT_NULL_MULTIPLE_256);
                mOut.Write((byte)count);
            }
            else
            {
                mOut.Write(RECORD_OBJECT_NULL_MULTIPLE);
                mOut.Write(count);
            }
        }

        /// <summary>
        /// The type code stands once in the header and the elements follow bare; an empty array
        /// ends after the code.
        /// </summary>
        private void WritePrimitiveArray(Array values, int id)
        {
            byte primitive = NrbfValue.PrimitiveArrayCode(values);
            mOut.Write(RECORD_ARRAY_SINGLE_PRIMITIVE);
            mOut.Write(id);
            mOut.Write(values.Length);
            mOut.Write(primitive);
            foreach (object value in values)
                WritePrimitive(value, primitive);
        }

        /// <summary>
        /// The runtime type picks the encoding, and the code serves only the error text. A type
        /// outside this list throws, possibly after its type code has been written.
        /// </summary>
        private void WritePrimitive(object value, byte primitive)
        {
            switch (value)
            {
                case bool v: mOut.Write(v); break;
                case byte v: mOut.Write(v); break;
                case sbyte v: mOut.Write(v); break;
                // Takes one to three bytes; BinaryWriter throws on a surrogate, which is no
                // character by itself.
                case char v: mOut.Write(v); break; // UTF-8, as the format has it
                case short v: mOut.Write(v); break;
                case ushort v: mOut.Write(v); break;
                case int v: mOut.Write(v); break;
                case uint v: mOut.Write(v); break;
                case long v: mOut.Write(v); break;
                case ulong v: mOut.Write(v); break;
                case float v: mOut.Write(v); break;
                case double v: mOut.Write(v); break;
                default: throw new InvalidOperationException($"Primitive type {primitive} has no encoding.");
            }
        }
    }
}
