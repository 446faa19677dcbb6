using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Gadgets.Platform.Nrbf;

/// <summary>
/// Reads the class records of our record files through the safe decoder, with every length checked
/// before anything is allocated for it. Library names are ignored: files written by an earlier
/// installation may carry any. Anything not of the expected shape throws <see cref="InvalidDataException"/>.
/// </summary>
public static class NrbfReader
{
    /// <summary>
    /// Record files are a few kilobytes; anything this large is not one of them. The decoder's memory grows
    /// with the records a stream holds (a few dozen bytes per stream byte at worst), so this also bounds it.
    /// </summary>
    public const int MaxStreamBytes = 256 << 10;

    /// <summary>Upper bound for any array length: a real list is padded to at most twice its entries.</summary>
    const int MaxArrayLength = 1 << 16;

    /// <summary>The root class record of a stream, which must be named <paramref name="typeName"/> (without library).</summary>
    public static ClassRecord ReadRootClass(byte[] bytes, string typeName)
    {
        if (bytes.Length > MaxStreamBytes) throw new InvalidDataException($"{bytes.Length} bytes is too large for a record file");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) throw new InvalidDataException("no serialization header");
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, leaveOpen: false);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("not a readable stream: " + e.Message, e);
        }
        if (root is not ClassRecord record || record.TypeName.FullName != typeName)
            throw new InvalidDataException($"root is {root.TypeName.FullName}, not {typeName}");
        return record;
    }

    public static string? String(ClassRecord record, string member, string? missing = null) =>
        Guard(record, member, () => record.GetString(member), missing);

    public static bool Boolean(ClassRecord record, string member, bool missing) =>
        Guard(record, member, () => record.GetBoolean(member), missing);

    public static int Int32(ClassRecord record, string member, int missing) =>
        Guard(record, member, () => record.GetInt32(member), missing);

    /// <summary>The values of a single-dimension Int32 array member, or null when the member is absent or null.</summary>
    public static int[]? Int32Array(ClassRecord record, string member) =>
        Guard<int[]?>(record, member, () =>
        {
            ArrayRecord? array = record.GetArrayRecord(member);
            if (array is null) return null;
            CheckLength(array);
            return array is SZArrayRecord<int> ints ? ints.GetArray() : (int[])array.GetArray(typeof(int[]));
        }, null);

    /// <summary>
    /// The entries of a member holding the system's generic list of strings: the first <c>_size</c> items in
    /// order, without nulls. An absent or null list reads as empty.
    /// </summary>
    public static List<string> StringList(ClassRecord record, string member) =>
        Guard(record, member, () =>
        {
            ClassRecord? list = record.GetClassRecord(member);
            if (list is null) return [];
            if (!IsStringList(list.TypeName)) throw new InvalidDataException($"{member} is a {list.TypeName.FullName}");
            int size = list.GetInt32("_size");
            ArrayRecord? itemsRecord = list.GetArrayRecord("_items");
            if (itemsRecord is null) return size == 0 ? [] : throw new InvalidDataException($"{member} has no items");
            CheckLength(itemsRecord);
            string?[] items = itemsRecord is SZArrayRecord<string> strings ? strings.GetArray() : (string?[])itemsRecord.GetArray(typeof(string[]));
            if (size < 0 || size > items.Length) throw new InvalidDataException($"{member} says {size} entries of {items.Length}");
            var result = new List<string>(size);
            for (int i = 0; i < size; i++)
                if (items[i] is string s) result.Add(s);
            return result;
        }, []);

    static bool IsStringList(TypeName type)
    {
        if (!type.IsConstructedGenericType) return false;
        var arguments = type.GetGenericArguments();
        return type.GetGenericTypeDefinition().FullName == "System.Collections.Generic.List`1"
            && arguments.Length == 1 && arguments[0].FullName == "System.String";
    }

    static void CheckLength(ArrayRecord array)
    {
        if (array.Rank != 1 || array.Lengths[0] > MaxArrayLength)
            throw new InvalidDataException($"array of rank {array.Rank} and length {array.Lengths[0]} refused");
    }

    /// <summary>A missing member gives <paramref name="missing"/>; a member of another shape makes the record unreadable.</summary>
    static T Guard<T>(ClassRecord record, string member, Func<T> read, T missing)
    {
        if (!record.HasMember(member)) return missing;
        try { return read(); }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"member {member} cannot be read: {e.Message}", e);
        }
    }
}
