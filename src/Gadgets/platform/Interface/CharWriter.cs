namespace Gadgets.Platform;

/// <summary>
/// Writes pieces of a text one after another into a span the caller gives (a stack buffer, usually), for a
/// <see cref="Text"/> set from characters: a text written again on every change makes no string. The buffer must
/// have room for all of it.
/// </summary>
public ref struct CharWriter(Span<char> buffer)
{
    readonly Span<char> buffer = buffer;

    public int Length { get; private set; }

    /// <summary>What has been written so far.</summary>
    public readonly ReadOnlySpan<char> Written => buffer[..Length];

    public void Append(char c) => buffer[Length++] = c;

    public void Append(ReadOnlySpan<char> text)
    {
        text.CopyTo(buffer[Length..]);
        Length += text.Length;
    }

    /// <summary>The character <paramref name="count"/> times.</summary>
    public void Append(char c, int count)
    {
        buffer.Slice(Length, count).Fill(c);
        Length += count;
    }
}
