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
/// <see cref="MaxFrames"/> of them; a texture's pixels are read back from the device when a call first draws from
/// it, a face's bytes come from the font library. Only a frame that was shown counts: the first frame is drawn
/// again while its pictures arrive, and only its last drawing reaches the screen.
/// </summary>
internal sealed class FrameRecorder(FontLibrary fonts)
{
    const int MaxFrames = 600;
    readonly Queue<List<Op>> shown = new();
    List<Op> drawing = [];
    readonly Dictionary<Texture2D, int> textures = [];
    readonly Dictionary<byte[], int> faces = [];
    readonly List<FrameRecording.TexturePixels> pixels = [];
    readonly List<byte[]> faceBytes = [];
    bool drewIntoTarget;

    /// <summary>A drawing of the frame starts (again): what an earlier drawing of it recorded is dropped.</summary>
    public void StartFrame() => drawing.Clear();

    /// <summary>The frame drawn last is on the screen.</summary>
    public void FrameShown()
    {
        shown.Enqueue(drawing);
        // The oldest frame's list takes the next frame, once there are enough; else one the size of this frame's.
        drawing = shown.Count > MaxFrames ? shown.Dequeue() : new List<Op>(drawing.Count);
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
        if (!faces.TryGetValue(bytes, out int face))
        {
            faces[bytes] = face = faceBytes.Count;
            faceBytes.Add(bytes);
        }
        drawing.Add(new Op(OpKind.Text) { Source = face, Size = size, Text = text, Position = position, Color = color, Rotation = rotation, Scale = scale });
    }

    public void Fan(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices) =>
        drawing.Add(new Op(OpKind.Fan) { Source = IndexOf(texture), Vertices = vertices.ToArray() });

    /// <summary>The texture's index, its pixels read back the first time (a texture's pixels never change once made).</summary>
    int IndexOf(Texture2D texture)
    {
        if (textures.TryGetValue(texture, out int index)) return index;
        textures[texture] = index = pixels.Count;
        var data = new byte[texture.Width * texture.Height * 4];
        texture.GetData(data);
        pixels.Add(new FrameRecording.TexturePixels(texture.Width, texture.Height, data));
        return index;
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
        var recording = new FrameRecording
        {
            Width = width, Height = height, Background = background, AtlasSize = FontLibrary.AtlasSize,
            Textures = pixels, Faces = faceBytes, Frames = [.. shown],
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
}
