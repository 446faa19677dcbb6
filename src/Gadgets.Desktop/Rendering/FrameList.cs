namespace Gadgets.Desktop.Rendering;

/// <summary>
/// A list the renderer fills anew every frame and keeps between frames: an array that grows and is cleared
/// without being freed. It stands in for the framework's list where the items are structs of this assembly: the
/// framework's generic code over them cannot be compiled ahead of time (it lies outside this build), so for the
/// first hundred frames or so it ran as the JIT's quick, unoptimised code. Defined here, it is compiled ahead with
/// the renderer and fast from the first frame.
/// </summary>
internal sealed class FrameList<T> where T : struct
{
    T[] items;

    /// <param name="capacity">Room for this many items before the list first grows (at least one).</param>
    public FrameList(int capacity = 16) => items = new T[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public ref readonly T this[int index] => ref items[index];

    public void Clear() => Count = 0;

    public void Add(in T item)
    {
        if (Count == items.Length) Grow();
        items[Count++] = item;
    }

    void Grow()
    {
        var larger = new T[items.Length * 2];
        Array.Copy(items, larger, Count);
        items = larger;
    }
}
