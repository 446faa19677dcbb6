namespace Gadgets.Hq.Storage;

/// <summary>A statement with named parameters (@name in the SQL, the names here without the @).</summary>
internal readonly record struct SqlStatement(string Sql, params (string Name, object? Value)[] Parameters);
