/*
 * Gathers a frame's draw calls in a list and, on request, turns them into a FrameRecording on
 * disk. While drawing, each call is stored with a live reference to its texture or font, so
 * recording reads nothing back from the device. Save then swaps those references for indices into
 * tables that hold each texture and face once. StartFrame must run before a frame's first call,
 * and Save after its last one, since Save writes whatever the list holds at that moment.
 */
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
/// Keeps the draw calls of the frame being drawn (--record-frame), each as the painters hand it to the batch,
/// and saves the last frame with its textures' pixels read back from the device and its faces' bytes.
/// </summary>
internal sealed class FrameRecorder(FontLibrary fonts)
{
    /// <summary>
    /// Source stays 0 in these ops until Save assigns it. Begin and End carry neither reference,
    /// Sprite and Fan a texture, Text a font.
    /// </summary>
    readonly List<(Op Op, Texture2D? Texture, SpriteFontBase? Font)> ops = [];
    bool drewIntoTarget;

    public void StartFrame()
    {
        ops.Clear();
        drewIntoTarget = false;
    }

    /// <summary>A canvas drawn into a render target first: its calls would not replay onto the window as they are.</summary>
    public void DrewIntoTarget() => drewIntoTarget = true;

    public void Begin(XRect? clip) => ops.Add((new Op(OpKind.Begin) { Clip = clip }, null, null));

    public void End() => ops.Add((new Op(OpKind.End), null, null));

    public void Sprite(Texture2D texture, XVector2 position, XRect source, XColor color, float rotation, XVector2 origin, XVector2 scale, SpriteEffects effects) =>
        ops.Add((new Op(OpKind.Sprite)
        {
            Position = position, SourceRect = source, Color = color, Rotation = rotation, Origin = origin, Scale = scale, Effects = effects,
        }, texture, null));

    public void Text(SpriteFontBase font, string text, XVector2 position, XColor color, float rotation, XVector2 scale) =>
        ops.Add((new Op(OpKind.Text) { Text = text, Position = position, Color = color, Rotation = rotation, Scale = scale }, null, font));

    /// <summary>
    /// The vertices are copied because a span cannot be kept in the list, and the caller may reuse
    /// its memory for the next fan.
    /// </summary>
    public void Fan(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices) =>
        ops.Add((new Op(OpKind.Fan) { Vertices = vertices.ToArray() }, texture, null));

    /// <summary>Saves the last frame recorded; false (logged) when it cannot be replayed or written.</summary>
    public bool Save(string file, int width, int height, XColor background)
    {
        if (drewIntoTarget)
        {
            Log.Warning("FrameRecorder--Save: the last frame drew a canvas into a render target (a turning pane); not recorded");
            return false;
        }
        var textures = new Dictionary<Texture2D, int>();
        // Arrays as keys compare by reference, which is enough here: FaceOf hands out the
        // library's own array, so strings at different sizes of one face share an entry.
        var faces = new Dictionary<byte[], int>();
        var recording = new FrameRecording { Width = width, Height = height, Background = background, AtlasSize = FontLibrary.AtlasSize };
        foreach (var (op, texture, font) in ops)
        {
            var saved = op;
            if (texture != null)
            {
                if (!textures.TryGetValue(texture, out int index))
                {
                    // The count before the Add is the new entry's index: the first texture gets 0,
                    // the second 1.
                    textures[texture] = index = recording.Textures.Count;
                    // Four bytes per pixel, the size FrameRecording.Load works out again from
                    // width and height; a 256 by 64 texture takes 65,536 bytes.
                    var pixels = new byte[texture.Width * texture.Height * 4];
                    texture.GetData(pixels);
                    recording.Textures.Add(new FrameRecording.TexturePixels(texture.Width, texture.Height, pixels));
                }
                // The with expression makes a copy, so the op in the list keeps its unset Source.
                saved = op with { Source = index };
            }
            if (font != null)
            {
                // A font that did not come from this library has no bytes to save, so its text op
                // is left out and the rest of the frame is still recorded.
                if (fonts.FaceOf(font) is not var (bytes, size)) continue;
                if (!faces.TryGetValue(bytes, out int index))
                {
                    faces[bytes] = index = recording.Faces.Count;
                    recording.Faces.Add(bytes);
                }
                saved = op with { Source = index, Size = size };
            }
            recording.Ops.Add(saved);
        }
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
