using System.Collections.Concurrent;
using Gadgets.Platform;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// SVG pictures rasterised at the pixel size they are drawn at, on pool threads so frames do not wait for them
/// (several at once: a screen's pictures are made side by side). The first screen's pictures can be made before
/// the graphics device exists (<see cref="Prerender"/>); the device then only takes the uploads. Textures are
/// kept by picture and (rounded-up) size; while a size is being made, the nearest size already made stands in.
/// The least recently drawn textures go when the cache outgrows its budget. A picture's pixels are made in memory
/// of their own (<see cref="PicturePixels"/>), copied to the texture and handed back at once.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    internal readonly record struct Key(string Picture, int Width, int Height);
    /// <summary>
    /// Pixels being made or made and not yet uploaded, shared by every cache: making them needs no device. The cache
    /// that takes a raster out of here uploads and frees it.
    /// </summary>
    static readonly ConcurrentDictionary<Key, Task<PicturePixels?>> rasters = new();
    internal sealed class Entry(Key key, Texture2D texture) { public readonly Key Key = key; public readonly Texture2D Texture = texture; public long LastUsed; }
    /// <summary>
    /// What the cache knows of one picture: its shape once read, and its textures by size. Every drawn picture looks
    /// itself up here every frame, by its name alone: a table keyed by a struct of this assembly runs the framework's
    /// generic code compiled by the JIT, unoptimised for a picture's first hundred frames, where one keyed by a
    /// string and holding classes runs code compiled ahead of time.
    /// </summary>
    public sealed class Kept
    {
        internal Kept(string picture) => Picture = picture;
        public readonly string Picture;
        internal bool ShapeKnown;
        internal float? Aspect;
        internal readonly List<Entry> Sizes = [];
    }
    byte[]? staging;

    const long BudgetBytes = 384L * 1024 * 1024;
    public const int MaxSide = 4096;

    readonly GraphicsDevice device;
    /// <summary>Each picture's shape (asked for by every drawn picture every frame; the reader's answer is a native call) and textures.</summary>
    readonly Dictionary<string, Kept> kept = new(StringComparer.Ordinal);
    readonly HashSet<Key> requested = [];
    int textureCount;
    /// <summary>Read pictures, shared by every cache: reading does not depend on the device, so it can start before one exists.</summary>
    static readonly ConcurrentDictionary<string, Lazy<SKPicture?>> parsed = new(StringComparer.Ordinal);
    static Task? warming;
    /// <summary>Keys whose raster is made (or failed), for the drawing thread to upload.</summary>
    readonly ConcurrentQueue<Key> done = new();
    long bytes, peakBytes, clock;
    int inFlight;
    volatile bool disposed;

    public PictureCache(GraphicsDevice device) => this.device = device;

    /// <summary>
    /// Readies Skia's drawing code on another thread (its first use costs tens of milliseconds of start-up), so that
    /// the first screen's pictures are quick to make; idempotent. It draws a kept picture, small; the SVG reader is
    /// readied instead only when no read picture is kept yet (a first start): otherwise pictures come from the data
    /// folder, and the reader, its libraries and their memory are not loaded unless a picture is new.
    /// </summary>
    public static void StartWarming()
    {
        if (warming != null) return;
        // The app's other drawing of pictures (decorations' outlines, the ID card) takes them from here too.
        PictureRenderer.UseReader(Parsed);
        warming = Task.Run(() =>
        {
            if (PictureStore.IsEmpty) WarmSvgReader();
            else if (PictureStore.AnyKept() is { } kept)
                using (kept) PicturePixels.Draw(kept, 16, 16).Dispose();
        });
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void WarmSvgReader()
    {
        svgReaderUsed = true;
        using var svg = SKSvg.CreateFromSvg(WarmUpPicture);
        if (svg.Picture != null) PicturePixels.Draw(svg.Picture, 16, 16).Dispose();
    }

    /// <summary>True once this run has read an SVG (a picture not kept yet), which loads the reader's libraries.</summary>
    public static bool SvgReaderUsed => svgReaderUsed;
    static volatile bool svgReaderUsed;

    /// <summary>
    /// Starts making these pictures at these pixel sizes (as the painter will ask for them) on the thread pool,
    /// before any device exists; a cache that asks for one of them later takes its pixels as they are.
    /// </summary>
    public static void Prerender(IEnumerable<(string Picture, float PixelWidth, float PixelHeight)> pictures)
    {
        foreach (var (picture, width, height) in pictures) Rasterising(new Key(picture, RoundUp(width), RoundUp(height)));
    }

    /// <summary>The pixels of a key, being made (once) on the thread pool; a key of width 0 only reads the picture.</summary>
    static Task<PicturePixels?> Rasterising(Key key) => rasters.GetOrAdd(key, k => Task.Run(() => Make(k)));

    static PicturePixels? Make(Key key)
    {
        StartWarming();
        try
        {
            var svg = Parsed(key.Picture);
            return svg != null && key.Width > 0 ? PicturePixels.Draw(svg, key.Width, key.Height) : null;
        }
        catch (Exception e)
        {
            Log.Error("PictureCache--Rasterise: picture '" + key.Picture + "' failed: " + e.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Starts reading these pictures on the thread pool, so they are ready when first drawn.</summary>
    public static void Prepare(IEnumerable<string> pictures)
    {
        foreach (string picture in pictures.Distinct(StringComparer.Ordinal))
            Task.Run(() => Parsed(picture));
    }

    static SKPicture? Parsed(string picture) =>
        parsed.GetOrAdd(picture, name => new Lazy<SKPicture?>(() => Parse(name))).Value;

    /// <summary>
    /// While set, <see cref="Aspect"/> waits for a picture being read instead of answering null: a frame that waits
    /// for its pictures anyway then asks for their sizes at once, not a whole frame later.
    /// </summary>
    public bool WaitForReads { get; set; }

    /// <summary>Width over height of a picture, read first when it is not yet; null when there is no such picture.</summary>
    public static float? AspectOnceRead(string picture) =>
        Parsed(picture) is { } svg && svg.CullRect.Height > 0 ? svg.CullRect.Width / svg.CullRect.Height : null;

    /// <summary>Width over height of a picture; null while it is being read, or when there is no such picture.</summary>
    public float? Aspect(string picture) => Aspect(KeptOf(picture));

    /// <summary>The same, for a picture already looked up (<see cref="KeptOf"/>).</summary>
    public float? Aspect(Kept known)
    {
        if (known.ShapeKnown) return known.Aspect;
        string picture = known.Picture;
        SKPicture? svg;
        if (WaitForReads) svg = Parsed(picture);
        else if (!parsed.TryGetValue(picture, out var read) || !read.IsValueCreated)
        {
            Request(new Key(picture, 0, 0));
            return null;
        }
        else svg = read.Value;
        var bounds = svg?.CullRect ?? SKRect.Empty;
        known.Aspect = bounds.Height > 0 ? bounds.Width / bounds.Height : null;
        known.ShapeKnown = true;
        return known.Aspect;
    }

    /// <summary>What the cache keeps of a picture, made the first time it is asked for; a painter may keep it to ask again without the lookup.</summary>
    public Kept KeptOf(string picture)
    {
        if (!kept.TryGetValue(picture, out var known)) kept[picture] = known = new Kept(picture);
        return known;
    }

    /// <summary>The picture at about this pixel size: exact when made, else the nearest made size, else null.</summary>
    public Texture2D? Get(string picture, float pixelWidth, float pixelHeight) => Get(KeptOf(picture), pixelWidth, pixelHeight);

    /// <summary>The same, for a picture already looked up (<see cref="KeptOf"/>).</summary>
    public Texture2D? Get(Kept known, float pixelWidth, float pixelHeight)
    {
        string picture = known.Picture;
        int width = RoundUp(pixelWidth), height = RoundUp(pixelHeight);
        clock++;
        // A picture is kept at a few sizes at most: looked through, the exact one, else the nearest made so far
        // (found without a lambda: a picture drawn at a size not made yet asks every frame).
        var sizes = known.Sizes;
        Entry? nearest = null;
        for (int i = 0; i < sizes.Count; i++)
        {
            var made = sizes[i];
            if (made.Key.Width == width && made.Key.Height == height)
            {
                made.LastUsed = clock;
                return made.Texture;
            }
            if (nearest == null || Distance(made.Key, width, height) < Distance(nearest.Key, width, height)) nearest = made;
        }
        Request(new Key(picture, width, height));
        if (nearest == null) return null;
        nearest.LastUsed = clock;
        return nearest.Texture;
    }

    static int Distance(Key made, int width, int height) => Math.Abs(made.Width - width) + Math.Abs(made.Height - height);

    /// <summary>Sizes grow in steps (16 a doubling above 64 px) so an animated scale does not make a texture a frame.</summary>
    public static int RoundUp(float pixels)
    {
        int n = Math.Clamp((int)MathF.Ceiling(pixels), 1, MaxSide);
        if (n <= 64) return (n + 7) / 8 * 8;
        int step = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n) / 16;
        return Math.Min(MaxSide, (n + step - 1) / step * step);
    }

    void Request(Key key)
    {
        if (!requested.Add(key)) return;
        Interlocked.Increment(ref inFlight);
        Rasterising(key).ContinueWith(_ =>
        {
            if (!disposed) done.Enqueue(key);
        }, TaskScheduler.Default);
    }

    /// <summary>Moves finished rasters into textures (on the drawing thread).</summary>
    public void UploadFinished()
    {
        while (done.TryDequeue(out var key))
        {
            Interlocked.Decrement(ref inFlight);
            // Uploaded (or failed): the pixels are the texture's now, and a key asked for again after eviction is made
            // again. Another cache that took this raster first leaves this one to ask again.
            if (!rasters.TryRemove(key, out var made))
            {
                requested.Remove(key);
                continue;
            }
            using var pixels = made.Result;
            if (pixels == null) continue;
            var texture = pixels.Upload(device, ref staging);
            KeptOf(key.Picture).Sizes.Add(new Entry(key, texture) { LastUsed = clock });
            textureCount++;
            bytes += (long)key.Width * key.Height * 4;
            peakBytes = Math.Max(peakBytes, bytes);
        }
        if (bytes > BudgetBytes) Evict();
    }

    /// <summary>What the cache holds now and held at most, for --stats.</summary>
    public string Summary() => FormattableString.Invariant(
        $"{textureCount} textures of {kept.Values.Count(k => k.Sizes.Count > 0)} pictures, {bytes / (1024.0 * 1024.0):F1} MiB (at most {peakBytes / (1024.0 * 1024.0):F1} MiB)");

    /// <summary>True while a requested picture is not made and uploaded yet (something drawn lacks it or stands in for it).</summary>
    public bool Pending => Volatile.Read(ref inFlight) > 0;

    /// <summary>Waits until every requested picture is made and uploaded; false on time-out.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref inFlight) > 0 && DateTime.UtcNow < deadline)
        {
            UploadFinished();
            if (Volatile.Read(ref inFlight) > 0) Thread.Sleep(2);
        }
        UploadFinished();
        return Volatile.Read(ref inFlight) == 0;
    }

    void Evict()
    {
        foreach (var entry in kept.Values.SelectMany(k => k.Sizes).OrderBy(e => e.LastUsed).ToList())
        {
            if (bytes <= BudgetBytes * 3 / 4 || entry.LastUsed == clock) break;
            var key = entry.Key;
            kept[key.Picture].Sizes.Remove(entry);
            textureCount--;
            requested.Remove(key);
            bytes -= (long)key.Width * key.Height * 4;
            entry.Texture.Dispose();
        }
    }

    static SKPicture? Parse(string picture)
    {
        try
        {
            string? text = Assets.ReadPicture(picture);
            if (text == null) return null;
            if (PictureStore.Load(text) is { } stored) return stored;
            var read = ReadSvg(text);
            if (read != null) PictureStore.Save(text, read);
            else Log.Error("PictureCache--Parse: picture '" + picture + "' is not a readable SVG; drawing nothing in its place");
            return read;
        }
        catch (Exception e)
        {
            Log.Error("PictureCache--Parse: picture '" + picture + "' failed: " + e.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The SVG reader, apart from <see cref="Parse"/> so that its libraries load only when a picture is not kept
    /// (a method's first call loads what its body names).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static SKPicture? ReadSvg(string text)
    {
        svgReaderUsed = true;
        return SKSvg.CreateFromSvg(text).Picture;
    }

    /// <summary>A small picture with the shapes and attributes the app's pictures use, for <see cref="StartWarming"/>.</summary>
    const string WarmUpPicture = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 64" width="64" height="64">
          <g opacity="0.75" fill="#2F4A8A" fill-opacity="0.5" stroke="#3A5596" stroke-width="3" stroke-linejoin="round">
            <g transform="rotate(-20 32 32)">
              <rect x="4" y="4" width="20" height="12" rx="4"/>
              <circle cx="40" cy="20" r="10" stroke-opacity="0.4"/>
              <ellipse cx="32" cy="56" rx="18" ry="4"/>
              <path d="M8 40 C14 30 24 28 32 34 A10 10 0 0 1 52 40 L60 60 Z" stroke-linecap="round" stroke-dasharray="4 3"/>
            </g>
          </g>
        </svg>
        """;

    public void Dispose()
    {
        disposed = true;
        foreach (var e in kept.Values.SelectMany(k => k.Sizes)) e.Texture.Dispose();
        kept.Clear();
    }
}
