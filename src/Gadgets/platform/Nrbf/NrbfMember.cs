namespace Gadgets.Platform.Nrbf;

/// <summary>The member shapes our record files use.</summary>
public enum NrbfMemberKind { String, Boolean, Int32, StringList, Int32Array }

/// <summary>One member of a class record to write: its name, shape and value (null allowed for strings, lists and arrays).</summary>
public readonly record struct NrbfMember(string Name, NrbfMemberKind Kind, object? Value)
{
    public static NrbfMember String(string name, string? value) => new(name, NrbfMemberKind.String, value);
    public static NrbfMember Boolean(string name, bool value) => new(name, NrbfMemberKind.Boolean, value);
    public static NrbfMember Int32(string name, int value) => new(name, NrbfMemberKind.Int32, value);
    public static NrbfMember StringList(string name, IReadOnlyList<string?>? value) => new(name, NrbfMemberKind.StringList, value);
    public static NrbfMember Int32Array(string name, int[]? value) => new(name, NrbfMemberKind.Int32Array, value);
}
