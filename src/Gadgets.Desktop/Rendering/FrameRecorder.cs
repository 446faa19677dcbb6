using FontStashSharp;
using Gadgets.Platform;
using Microsoft.Xna.Framework.Graphics;
using Op = Gadgets.Desktop.Rendering.FrameRecording.Op;
using OpKind = Gadgets.Desktop.Rendering.FrameRecording.OpKind;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// Keeps the draw calls of the frames shown (--record-frame), each as the painters hand it to the batch, the last
/// <see cref="MaxFrames"/> of them; a face's bytes come from the font library, a texture's pixels are read back
/// from the device at the save (or just before the texture goes, should it go first), never in a frame being
/// timed. Only a frame that was shown counts: the first frame is drawn again while its pictures arrive, and only
/// its last drawing reaches the screen. The work done per draw call is kept small and compiled ahead of time, as
/// it is part of the drawing the benchmark times against the replay.
/// </summary>
internal sealed class FrameRecorder(FontLibrary fonts)
{
    const int MaxFrames = 600;
    readonly Queue<FrameList<Op>> shown = new();
    FrameList<Op> drawing = new();
    /// <summary>Each texture's index in the recording (a class as the value: the table's code is then compiled ahead).</summary>
    readonly Dictionary<Texture2D, Index> textures = [];
    readonly Dictionary<byte[], Index> faces = [];
    readonly List<Texture2D> drawnFrom = [];
    readonly List<FrameRecording.TexturePixels?> pixels = [];
    readonly List<byte[]> faceBytes = [];
    bool drewIntoTarget;
    /// <summary>The texture drawn from last and its index: a frame draws from one texture several times in a row (a rounded panel's nine pieces).</summary>
    Texture2D? lastTexture;
    int lastIndex;

    sealed class Index(int value) { public readonly int Value = value; }

    /// <summary>A drawing of the frame starts (again): what an earlier drawing of it recorded is dropped.</summary>
    public void StartFrame() => drawing.Clear();

    /// <summary>The frame drawn last is on the screen.</summary>
    public void FrameShown()
    {
        shown.Enqueue(drawing);
        // The oldest frame's list takes the next frame, once there are enough; else a new one with room for a frame
        // like this one (grown from a few items it made several arrays a frame, work for the collector meanwhile).
        drawing = shown.Count > MaxFrames ? shown.Dequeue() : new FrameList<Op>(drawing.Count);
        drawing.Clear();
    }

    /// <summary>A canvas drawn into a render target first: its calls would not replay onto the window as they are.</summary>
    public void DrewIntoTarget() => drewIntoTarget = true;

    public void Begin(XRect? clip) => drawing.Add(new Op(OpKind.Begin) { Clip = clip });

    public void End() => drawing.Add(new Op(OpKind.End));

    public void Sprite(Texture2D texture, XVector2 position, XRect source, XColor color, float rotation, XVector2 origin, XVector2 scale, SpriteEffects effects) =>
        drawing.Add(new Op(OpKind.Sprite)
        {
            Source = IndexOf(texture), Position = position, SourceRect = source, Color = color, Rotation = rotation, Origin = origin, Scale = scale, Effects = effects,
        });

    public void Text(SpriteFontBase font, string text, XVector2 position, XColor color, float rotation, XVector2 scale)
    {
        if (fonts.FaceOf(font) is not var (bytes, size)) return;
        if (!faces.TryGetValue(bytes, out var face))
        {
            faces[bytes] = face = new Index(faceBytes.Count);
            faceBytes.Add(bytes);
        }
        drawing.Add(new Op(OpKind.Text) { Source = face.Value, Size = size, Text = text, Position = position, Color = color, Rotation = rotation, Scale = scale });
    }

    public void Fan(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices) =>
        drawing.Add(new Op(OpKind.Fan) { Source = IndexOf(texture), Vertices = vertices.ToArray() });

    /// <summary>The texture's index; its pixels are read later (a texture's pixels never change once made), or as it goes.</summary>
    int IndexOf(Texture2D texture)
    {
        if (ReferenceEquals(texture, lastTexture)) return lastIndex;
        lastTexture = texture;
        if (textures.TryGetValue(texture, out var index)) return lastIndex = index.Value;
        textures[texture] = index = new Index(pixels.Count);
        drawnFrom.Add(texture);
        pixels.Add(null);
        texture.Disposing += (_, _) => ReadBack(index.Value);
        return lastIndex = index.Value;
    }

    void ReadBack(int index)
    {
        if (pixels[index] != null) return;
        var texture = drawnFrom[index];
        var data = new byte[texture.Width * texture.Height * 4];
        texture.GetData(data);
        pixels[index] = new FrameRecording.TexturePixels(texture.Width, texture.Height, data);
    }

    /// <summary>Saves the frames recorded; false (logged) when there are none, they cannot be replayed, or the file cannot be written.</summary>
    public bool Save(string file, int width, int height, XColor background)
    {
        if (drewIntoTarget)
        {
            Log.Warning("FrameRecorder--Save: a frame drew a canvas into a render target (a turning pane); not recorded");
            return false;
        }
        if (shown.Count == 0)
        {
            Log.Warning("FrameRecorder--Save: no frame was shown; nothing recorded");
            return false;
        }
        for (int i = 0; i < pixels.Count; i++) ReadBack(i);
        var recording = new FrameRecording
        {
            Width = width, Height = height, Background = background, AtlasSize = FontLibrary.AtlasSize,
            Textures = [.. pixels.Select(p => p!)], Faces = faceBytes, Frames = [.. shown.Select(Ops)],
        };
        try
        {
            recording.Save(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("FrameRecorder--Save: cannot write '" + file + "': " + e.Message);
            return false;
        }
    }

    static List<Op> Ops(FrameList<Op> frame)
    {
        var ops = new List<Op>(frame.Count);
        for (int i = 0; i < frame.Count; i++) ops.Add(frame[i]);
        return ops;
    }
}
