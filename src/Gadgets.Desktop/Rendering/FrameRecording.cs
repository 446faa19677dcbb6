using System.IO.Compression;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// The frames a run showed, each as the draw calls the renderer made for it, with the pixels of every texture
/// they draw from and the bytes of every face their strings are set in: what the benchmark's bare MonoGame
/// program replays, draw call for draw call and frame after frame, as the floor the host is measured against.
/// Only MonoGame and the base library are used here, so the bare program compiles this very file.
/// </summary>
internal sealed class FrameRecording
{
    /// <summary>
    /// The numeric value goes into the file as one byte, Begin being 0 and Fan 4, so reordering the
    /// names changes what existing recordings mean.
    /// </summary>
    public enum OpKind : byte { Begin, End, Sprite, Text, Fan }

    /// <summary>
    /// One draw call. Which fields mean something depends on <see cref="Kind"/>. A struct: a recording run keeps
    /// hundreds of them a frame for hundreds of frames, and as objects each one was work for the collector in the
    /// very frames being measured.
    /// </summary>
    public readonly record struct Op(OpKind Kind)
    {
        /// <summary>Begin: the scissor rectangle, or null for none.</summary>
        public Rectangle? Clip { get; init; }
        /// <summary>Sprite and Fan: the texture's index; Text: the face's index.</summary>
        public int Source { get; init; }
        public Vector2 Position { get; init; }
        public Rectangle SourceRect { get; init; }
        public Color Color { get; init; }
        public float Rotation { get; init; }
        public Vector2 Origin { get; init; }
        public Vector2 Scale { get; init; }
        public SpriteEffects Effects { get; init; }
        /// <summary>Text: the face's pixel size and the string.</summary>
        public float Size { get; init; }
        public string Text { get; init; } = "";
        /// <summary>Fan: the triangles, in pixels.</summary>
        public VertexPositionColorTexture[] Vertices { get; init; } = [];
    }

    /// <summary>
    /// Pixels must be exactly Width * Height * 4 bytes. Its length is not stored, so a different
    /// one would shift everything read after it.
    /// </summary>
    public sealed record TexturePixels(int Width, int Height, byte[] Pixels);

    public int Width { get; init; }
    public int Height { get; init; }
    public Color Background { get; init; }
    /// <summary>The side of the faces' glyph atlas, as the host's font systems have it.</summary>
    public int AtlasSize { get; init; }
    public List<TexturePixels> Textures { get; init; } = [];
    public List<byte[]> Faces { get; init; } = [];
    /// <summary>The frames in the order shown, each its draw calls in order.</summary>
    public List<List<Op>> Frames { get; init; } = [];

    const int Version = 2;

    public void Save(string file)
    {
        using var stream = new GZipStream(File.Create(file), CompressionLevel.Fastest);
        using var w = new BinaryWriter(stream);
        w.Write(Version);
        w.Write(Width);
        w.Write(Height);
        w.Write(Background.PackedValue);
        w.Write(AtlasSize);
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Pixels);
        }
        w.Write(Faces.Count);
        foreach (var f in Faces)
        {
            w.Write(f.Length);
            w.Write(f);
        }
        w.Write(Frames.Count);
        foreach (var frame in Frames)
        {
            w.Write(frame.Count);
            foreach (var op in frame) Write(w, op);
        }
    }

    /// <summary>The window's size, read from the start of the file alone.</summary>
    public static (int Width, int Height) ReadSize(string file)
    {
        using var stream = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var r = new BinaryReader(stream);
        if (r.ReadInt32() != Version) throw new InvalidDataException("not a frame recording of this version: " + file);
        // Tuple elements are evaluated left to right, so width is read before height, as Save
        // wrote them.
        return (r.ReadInt32(), r.ReadInt32());
    }

    public static FrameRecording Load(string file)
    {
        using var stream = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var r = new BinaryReader(stream);
        if (r.ReadInt32() != Version) throw new InvalidDataException("not a frame recording of this version: " + file);
        int width = r.ReadInt32(), height = r.ReadInt32();
        var background = new Color(r.ReadUInt32());
        int atlas = r.ReadInt32();
        var textures = new List<TexturePixels>();
        for (int n = r.ReadInt32(); n > 0; n--)
        {
            int w = r.ReadInt32(), h = r.ReadInt32();
            textures.Add(new TexturePixels(w, h, r.ReadBytes(w * h * 4)));
        }
        var faces = new List<byte[]>();
        for (int n = r.ReadInt32(); n > 0; n--) faces.Add(r.ReadBytes(r.ReadInt32()));
        var frames = new List<List<Op>>();
        for (int f = r.ReadInt32(); f > 0; f--)
        {
            var ops = new List<Op>();
            for (int n = r.ReadInt32(); n > 0; n--) ops.Add(Read(r));
            frames.Add(ops);
        }
        return new FrameRecording { Width = width, Height = height, Background = background, AtlasSize = atlas, Textures = textures, Faces = faces, Frames = frames };
    }

    static void Write(BinaryWriter w, Op op)
    {
        // The kind goes first because Read needs it to know which fields follow. End has no case
        // below, so this single byte is its whole entry.
        w.Write((byte)op.Kind);
        switch (op.Kind)
        {
            case OpKind.Begin:
                // A flag tells a missing clip from a real rectangle: Begin takes 2 bytes without a
                // clip and 18 with one, the four integers adding 16.
                w.Write(op.Clip.HasValue);
                if (op.Clip is { } c) Write(w, c);
                break;
            case OpKind.Sprite:
                w.Write(op.Source);
                Write(w, op.Position);
                Write(w, op.SourceRect);
                w.Write(op.Color.PackedValue);
                w.Write(op.Rotation);
                Write(w, op.Origin);
                Write(w, op.Scale);
                w.Write((int)op.Effects);
                break;
            case OpKind.Text:
                w.Write(op.Source);
                w.Write(op.Size);
                // BinaryWriter puts the string's length before its characters, so no separate
                // count is needed.
                w.Write(op.Text);
                Write(w, op.Position);
                w.Write(op.Color.PackedValue);
                w.Write(op.Rotation);
                Write(w, op.Scale);
                break;
            case OpKind.Fan:
                w.Write(op.Source);
                // Each vertex takes 24 bytes: 12 for the position, 4 for the colour, 8 for the
                // texture coordinate. A fan of one triangle has 3 vertices, 72 bytes after this
                // count.
                w.Write(op.Vertices.Length);
                foreach (var v in op.Vertices)
                {
                    w.Write(v.Position.X);
                    w.Write(v.Position.Y);
                    w.Write(v.Position.Z);
                    w.Write(v.Color.PackedValue);
                    Write(w, v.TextureCoordinate);
                }
                break;
        }
    }

    static Op Read(BinaryReader r)
    {
        var kind = (OpKind)r.ReadByte();
        // Object initialisers run in the order written, so the assignments in each arm are also
        // the order of reads; rearranging them would break loading even though it looks harmless.
        // End has no fields and takes the last arm.
        return kind switch
        {
            OpKind.Begin => new Op(kind) { Clip = r.ReadBoolean() ? ReadRect(r) : null },
            OpKind.Sprite => new Op(kind)
            {
                Source = r.ReadInt32(), Position = ReadVector(r), SourceRect = ReadRect(r), Color = new Color(r.ReadUInt32()),
                Rotation = r.ReadSingle(), Origin = ReadVector(r), Scale = ReadVector(r), Effects = (SpriteEffects)r.ReadInt32(),
            },
            OpKind.Text => new Op(kind)
            {
                Source = r.ReadInt32(), Size = r.ReadSingle(), Text = r.ReadString(), Position = ReadVector(r),
                Color = new Color(r.ReadUInt32()), Rotation = r.ReadSingle(), Scale = ReadVector(r),
            },
            OpKind.Fan => new Op(kind) { Source = r.ReadInt32(), Vertices = ReadVertices(r) },
            _ => new Op(kind),
        };
    }

    static VertexPositionColorTexture[] ReadVertices(BinaryReader r)
    {
        var vertices = new VertexPositionColorTexture[r.ReadInt32()];
        // Constructor arguments are evaluated left to right, giving X, Y, Z, colour, then texture
        // coordinate, as Write put them.
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = new VertexPositionColorTexture(new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), new Color(r.ReadUInt32()), ReadVector(r));
        return vertices;
    }

    static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    static void Write(BinaryWriter w, Rectangle c)
    {
        w.Write(c.X);
        w.Write(c.Y);
        w.Write(c.Width);
        w.Write(c.Height);
    }

    /// <summary>
    /// Reads X then Y, matching the Vector2 overload of Write.
    /// </summary>
    static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Reads X, Y, width and height, matching the Rectangle overload of Write.
    /// </summary>
    static Rectangle ReadRect(BinaryReader r) => new(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
}
