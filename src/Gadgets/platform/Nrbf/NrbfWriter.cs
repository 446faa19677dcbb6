/*
 * Serialises one class record with string, boolean, integer, string list and integer array members
 * into a byte array. WriteClass creates a writer for a single stream, and Write lays down the
 * header, the library, the root's description and then its values. Strings go inline, while lists
 * and arrays leave only a reference and wait in a queue that is drained after the root. Ids come
 * from one counter shared by library, strings and objects, so the order of the writes decides the
 * numbering.
 */
using System.Text;

namespace Gadgets.Platform.Nrbf;

/// <summary>
/// Writes one [MS-NRBF] stream whose root is a class record of our library: header, library record,
/// the root with member types, then the objects it refers to in the order they were first referred to
/// (a list's class description is written once and reused), message end. A string that occurs again is
/// written as a reference to its first occurrence. Lists are written as the system's generic list of
/// strings, their item array padded to the capacity such a list would have.
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    /// <summary>The list class as the system library names it; readers of other platforms map it to their own list.</summary>
    public const string StringListTypeName =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>
    /// The numbers are the bytes that go into the stream, so members may be renamed but not
    /// renumbered.
    /// </summary>
    enum RecordType : byte
    {
        SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleString = 17,
    }

    enum BinaryType : byte { Primitive = 0, String = 1, SystemClass = 3, StringArray = 6, PrimitiveArray = 7 }
    enum PrimitiveType : byte { Boolean = 1, Int32 = 8 }

    const int RootId = 1;

    readonly MemoryStream buffer = new();
    readonly BinaryWriter output;
    /// <summary>
    /// Covers the whole stream: a string first seen in the root is only referenced when it turns up
    /// again in a list.
    /// </summary>
    readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Objects already referred to by id but not yet written; each must be written under exactly
    /// that id.
    /// </summary>
    readonly Queue<(int Id, object Value)> pending = new();
    int nextId = RootId + 1;
    /// <summary>
    /// Id of the first list written, whose class description later lists point to; 0 until then,
    /// which no object uses because ids start at 1.
    /// </summary>
    int listClassId;

    NrbfWriter() => output = new BinaryWriter(buffer, Encoding.UTF8);

    /// <summary>The whole stream of one class record named <paramref name="className"/> from <paramref name="libraryName"/>.</summary>
    public static byte[] WriteClass(string className, string libraryName, IReadOnlyList<NrbfMember> members)
    {
        using var writer = new NrbfWriter();
        writer.Write(className, libraryName, members);
        writer.output.Flush();
        return writer.buffer.ToArray();
    }

    public void Dispose()
    {
        output.Dispose();
        buffer.Dispose();
    }

    void Write(string className, string libraryName, IReadOnlyList<NrbfMember> members)
    {
        output.Write((byte)RecordType.SerializedStreamHeader);
        output.Write(RootId);
        output.Write(-1);   // header id
        output.Write(1);    // major version
        output.Write(0);    // minor version

        // The library takes id 2, so strings and objects start at 3. With members "a" and the list
        // ["x", "x"], "a" gets 3, the list 4, its item array 5 and "x" 6; the second "x" is a
        // reference to 6.
        int libraryId = nextId++;
        output.Write((byte)RecordType.BinaryLibrary);
        output.Write(libraryId);
        output.Write(libraryName);

        output.Write((byte)RecordType.ClassWithMembersAndTypes);
        WriteClassInfo(RootId, className, members.Select(m => m.Name).ToArray());
        // The names, types, extra type details and values are four separate passes in the same
        // member order, because a reader pairs them by position. The library id belongs between
        // the details and the values.
        foreach (NrbfMember m in members) output.Write((byte)BinaryTypeOf(m.Kind));
        foreach (NrbfMember m in members) WriteAdditionalInfo(m.Kind);
        output.Write(libraryId);
        foreach (NrbfMember m in members) WriteValue(m);

        // Writing a list queues its item array, so the loop runs until nothing is left instead of
        // over a fixed count. The item arrays of several root lists therefore follow all of those
        // lists.
        while (pending.TryDequeue(out var next))
        {
            switch (next.Value)
            {
                case int[] ints: WriteInt32Array(next.Id, ints); break;
                case PaddedItems items: WriteStringArray(next.Id, items.Values); break;
                case IReadOnlyList<string?> list: WriteStringList(next.Id, list); break;
            }
        }
        output.Write((byte)RecordType.MessageEnd);
        output.Flush();
    }

    /// <summary>
    /// Marks an item array as such in the queue. A bare string array is also an
    /// IReadOnlyList&lt;string?&gt; and would be written as another list.
    /// </summary>
    sealed record PaddedItems(string?[] Values);

    void WriteClassInfo(int id, string name, string[] memberNames)
    {
        output.Write(id);
        output.Write(name);
        output.Write(memberNames.Length);
        foreach (string memberName in memberNames) output.Write(memberName);
    }

    static BinaryType BinaryTypeOf(NrbfMemberKind kind) => kind switch
    {
        NrbfMemberKind.String => BinaryType.String,
        NrbfMemberKind.Boolean or NrbfMemberKind.Int32 => BinaryType.Primitive,
        NrbfMemberKind.StringList => BinaryType.SystemClass,
        NrbfMemberKind.Int32Array => BinaryType.PrimitiveArray,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Only some kinds have details: a primitive or primitive array names its element type, a
    /// system class its name. Strings add nothing, and a byte written for them would shift
    /// everything after it.
    /// </summary>
    void WriteAdditionalInfo(NrbfMemberKind kind)
    {
        switch (kind)
        {
            case NrbfMemberKind.Boolean: output.Write((byte)PrimitiveType.Boolean); break;
            case NrbfMemberKind.Int32: output.Write((byte)PrimitiveType.Int32); break;
            case NrbfMemberKind.StringList: output.Write(StringListTypeName); break;
            case NrbfMemberKind.Int32Array: output.Write((byte)PrimitiveType.Int32); break;
        }
    }

    void WriteValue(NrbfMember m)
    {
        switch (m.Kind)
        {
            case NrbfMemberKind.String: WriteString((string?)m.Value); break;
            case NrbfMemberKind.Boolean: output.Write((bool)m.Value!); break;
            case NrbfMemberKind.Int32: output.Write((int)m.Value!); break;
            // Lists and arrays cannot stand inline here, so only a reference or a null is written.
            default: WriteReferenceLater(m.Value); break;
        }
    }

    /// <summary>
    /// Also used for array items. Null takes no id, and a repeated string takes no new one.
    /// </summary>
    void WriteString(string? value)
    {
        if (value is null) { output.Write((byte)RecordType.ObjectNull); return; }
        if (stringIds.TryGetValue(value, out int id))
        {
            output.Write((byte)RecordType.MemberReference);
            output.Write(id);
            return;
        }
        id = nextId++;
        stringIds[value] = id;
        output.Write((byte)RecordType.BinaryObjectString);
        output.Write(id);
        output.Write(value);
    }

    void WriteReferenceLater(object? value)
    {
        if (value is null) { output.Write((byte)RecordType.ObjectNull); return; }
        // The id is reserved now so the reference can precede its object. Nothing is shared here:
        // the same array given for two members is written twice under two ids.
        int id = nextId++;
        pending.Enqueue((id, value));
        output.Write((byte)RecordType.MemberReference);
        output.Write(id);
    }

    void WriteStringList(int id, IReadOnlyList<string?> list)
    {
        // The first list carries the full class description and lends its id to it; later ones
        // give their own id, then that one.
        if (listClassId == 0)
        {
            listClassId = id;
            output.Write((byte)RecordType.SystemClassWithMembersAndTypes);
            WriteClassInfo(id, StringListTypeName, ["_items", "_size", "_version"]);
            output.Write((byte)BinaryType.StringArray);
            output.Write((byte)BinaryType.Primitive);
            output.Write((byte)BinaryType.Primitive);
            output.Write((byte)PrimitiveType.Int32);
            output.Write((byte)PrimitiveType.Int32);
        }
        else
        {
            output.Write((byte)RecordType.ClassWithId);
            output.Write(id);
            output.Write(listClassId);
        }
        // Unused slots stay null: 5 entries make 8 slots, 3 entries make 4, and an empty list has
        // none.
        var items = new string?[Capacity(list.Count)];
        for (int i = 0; i < list.Count; i++) items[i] = list[i];
        // Items, size and version must follow the order of the names in the class description.
        WriteReferenceLater(new PaddedItems(items));
        output.Write(list.Count);   // _size
        output.Write(list.Count);   // _version: a list filled by adding counts one change per entry
    }

    /// <summary>The capacity a list reaches by adding <paramref name="count"/> entries one by one.</summary>
    static int Capacity(int count) => count == 0 ? 0 : Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));

    void WriteStringArray(int id, string?[] values)
    {
        output.Write((byte)RecordType.ArraySingleString);
        output.Write(id);
        output.Write(values.Length);
        for (int i = 0; i < values.Length;)
        {
            if (values[i] is not null) { WriteString(values[i]); i++; continue; }
            // Neighbouring nulls are merged into one record: 5 entries in 8 slots end with a
            // single record for 3 nulls. The short form holds its count in one byte, hence the
            // limit of 255.
            int run = 1;
            while (i + run < values.Length && values[i + run] is null) run++;
            if (run == 1) output.Write((byte)RecordType.ObjectNull);
            else if (run < 256) { output.Write((byte)RecordType.ObjectNullMultiple256); output.Write((byte)run); }
            else { output.Write((byte)RecordType.ObjectNullMultiple); output.Write(run); }
            // The whole run is skipped, so the records together cover exactly values.Length slots.
            i += run;
        }
    }

    /// <summary>
    /// The element type is given once, after the length, and the numbers follow bare, with no
    /// record byte for each.
    /// </summary>
    void WriteInt32Array(int id, int[] values)
    {
        output.Write((byte)RecordType.ArraySinglePrimitive);
        output.Write(id);
        output.Write(values.Length);
        output.Write((byte)PrimitiveType.Int32);
        foreach (int v in values) output.Write(v);
    }
}
