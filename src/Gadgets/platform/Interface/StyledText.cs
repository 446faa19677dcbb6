namespace Gadgets.Platform;

/// <summary>Visible characters <c>Start</c> to <c>Start + Length</c> of a <see cref="StyledText"/> in one style; a null colour is the text element's own.</summary>
public readonly record struct StyledRun(int Start, int Length, float Size, bool Bold, Color? Color);

/// <summary>
/// A text with its markup read: the visible characters and the runs of one style over them. It keeps its buffers
/// from one parse to the next, so a text that changes every frame (a clock, a card typing in) is read again
/// without making anything new.
/// </summary>
public sealed class StyledText
{
    char[] characters = [];
    readonly List<StyledRun> runs = [];
    /// <summary>The runs before a highlight splits them (kept for the next parse).</summary>
    readonly List<StyledRun> unsplit = [];
    internal readonly List<float> sizes = [];
    internal readonly List<Color?> colours = [];

    public int Length { get; private set; }
    public ReadOnlySpan<char> Characters => characters.AsSpan(0, Length);
    public IReadOnlyList<StyledRun> Runs => runs;

    public ReadOnlySpan<char> Of(StyledRun run) => characters.AsSpan(run.Start, run.Length);

    /// <summary>Room for <paramref name="length"/> visible characters.</summary>
    internal void Reserve(int length)
    {
        if (characters.Length < length) Array.Resize(ref characters, length);
    }

    internal void Clear()
    {
        Length = 0;
        runs.Clear();
        sizes.Clear();
        colours.Clear();
    }

    internal void Append(char c)
    {
        if (Length == characters.Length) Array.Resize(ref characters, Math.Max(16, characters.Length * 2));
        characters[Length++] = c;
    }

    internal void Append(ReadOnlySpan<char> text)
    {
        if (Length + text.Length > characters.Length) Array.Resize(ref characters, Math.Max(Length + text.Length, characters.Length * 2));
        text.CopyTo(characters.AsSpan(Length));
        Length += text.Length;
    }

    /// <summary>Ends the run that started at <paramref name="start"/> (none when it has no characters).</summary>
    internal void EndRun(int start, float size, bool bold, Color? colour)
    {
        if (Length > start) runs.Add(new StyledRun(start, Length - start, size, bold, colour));
    }

    /// <summary>Splits the highlighted characters out into runs of the highlight's colour.</summary>
    internal void Highlight(TextHighlight h)
    {
        unsplit.Clear();
        unsplit.AddRange(runs);
        runs.Clear();
        foreach (var run in unsplit)
        {
            int from = Math.Clamp(h.start - run.Start, 0, run.Length), to = Math.Clamp(h.end - run.Start, from, run.Length);
            if (from > 0) runs.Add(run with { Length = from });
            if (to > from) runs.Add(run with { Start = run.Start + from, Length = to - from, Color = h.color });
            if (to < run.Length) runs.Add(run with { Start = run.Start + to, Length = run.Length - to });
        }
    }
}
