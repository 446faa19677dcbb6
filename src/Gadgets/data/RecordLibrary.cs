namespace Gadgets.Data;

/// <summary>The library name our record files carry for their classes. Readers ignore it, so it may change with versions.</summary>
static class RecordLibrary
{
    public static readonly string Name = typeof(RecordLibrary).Assembly.GetName().Name + ", Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
}
