using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Gadgets.Interop.Tests;

/// <summary>The old formatter, used as an independent writer and reader of the record streams.</summary>
static class Oracle
{
    /// <summary>A library name no build of ours carries, as an earlier installation's files would.</summary>
    public const string ForeignLibrary = "EarlierBuild-Scripts, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static byte[] Write(object record)
    {
        var formatter = new BinaryFormatter { Binder = new Names() };
        using var buffer = new MemoryStream();
        formatter.Serialize(buffer, record);
        return buffer.ToArray();
    }

    public static T Read<T>(byte[] bytes)
    {
        var formatter = new BinaryFormatter { Binder = new Names() };
        using var buffer = new MemoryStream(bytes);
        return (T)formatter.Deserialize(buffer);
    }

    /// <summary>Writes the records under the foreign library; reads only the records and the list of strings.</summary>
    sealed class Names : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = serializedType == typeof(global::ConfigData) || serializedType == typeof(global::ApplicationData) ? ForeignLibrary : null;
            typeName = null;
        }

        public override Type BindToType(string assemblyName, string typeName) => typeName switch
        {
            "ConfigData" => typeof(global::ConfigData),
            "ApplicationData" => typeof(global::ApplicationData),
            _ when typeName.StartsWith("System.Collections.Generic.List`1[[System.String,", StringComparison.Ordinal) => typeof(List<string>),
            _ => throw new SerializationException("unexpected type " + typeName + " in " + assemblyName),
        };
    }
}
