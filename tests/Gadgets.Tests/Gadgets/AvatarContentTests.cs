/*
 * Checks the avatar's shipped pictures and colours against the code that relies on them. Layers
 * and thumbnails are compared as SVG text, while pupils and random avatars are drawn with
 * IDCardRenderer and judged by their pixels. The last two tests pin positions in the AvatarContent
 * tables, because IDCreator and the look missions refer to pictures by index. Reordering a table
 * therefore breaks them even when every picture is still there.
 */
using System.Text.RegularExpressions;
using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;
using SkiaSharp;
using static Gadgets.Kit.AvatarController;

namespace Gadgets.Tests.Kit;

/// <summary>The avatar's real pictures and colours: complete, consistent, drawable, and as the missions describe them.</summary>
public partial class AvatarContentTests : EngineTest
{
    /// <summary>
    /// Fills only the tables; with no scene object or layer images, this controller serves for
    /// lookups and not for drawing.
    /// </summary>
    static AvatarController Filled()
    {
        var avatar = new AvatarController();
        AvatarContent.Fill(avatar);
        return avatar;
    }

    /// <summary>
    /// These are the nine attributes with pictures. Pupils are not among them, as they follow the
    /// choice of eyes and are reached as its secondary set.
    /// </summary>
    static readonly int[] PictureAttributes = [ATTR_BACKGROUND, ATTR_BODY, ATTR_EYEBROWS, ATTR_EYES, ATTR_NOSE, ATTR_MOUTH, ATTR_HAIR, ATTR_CLOTHES, ATTR_ACCESSORIES];

    /// <summary>
    /// The back references make width and height repeat the viewBox, so group 1 stands for both. A
    /// tag that does not match leaves the group empty, and the comparison with 512 or 256 then
    /// fails.
    /// </summary>
    [GeneratedRegex("""<svg [^>]*viewBox="0 0 (\d+) (\d+)" width="\1" height="\2">""")]
    private static partial Regex Canvas();

    [Fact]
    public void Every_picture_attribute_has_as_many_thumbnails_as_layers_on_the_shared_canvases_and_each_thumbnail_frames_its_layer()
    {
        var avatar = Filled();
        foreach (int attr in PictureAttributes)
            foreach (bool secondary in attr == ATTR_EYES ? new[] { false, true } : [false])
            {
                string[] layers = avatar.SpritesForAttribute(attr, secondary)!, thumbs = avatar.ThumbsForAttribute(attr, secondary)!;
                // Two empty tables would have equal lengths and skip the loop, so emptiness is
                // ruled out first.
                Assert.NotEmpty(layers);
                Assert.Equal(layers.Length, thumbs.Length);
                for (int i = 0; i < layers.Length; i++)
                {
                    string layer = Assets.ReadPicture(layers[i])!, thumb = Assets.ReadPicture(thumbs[i])!;
                    // One 512 canvas for every layer, so they stack without offsets at any size; thumbnails on 256.
                    Assert.Equal("512", Canvas().Match(layer).Groups[1].Value);
                    Assert.Equal("256", Canvas().Match(thumb).Groups[1].Value);
                    // A thumbnail is its layer's drawing, framed: an edited layer with a stale thumbnail shows here.
                    string drawing = Drawing(layer);
                    // The layer's markup has to appear in the thumbnail word for word. A layer
                    // without any drawing gives nothing to look for and is passed over.
                    if (drawing.Length > 0) Assert.True(thumb.Contains(drawing, StringComparison.Ordinal), thumbs[i] + " does not show " + layers[i]);
                }
            }
        // One index picks both the eyes and their pupils, so the two tables must be equally long.
        Assert.Equal(avatar.spritesEyes!.Length, avatar.spritesPupils!.Length);
        foreach (int attr in new[] { ATTR_SKINTONE, ATTR_HAIRCOLOR, ATTR_EYECOLOR, ATTR_CLOTHESCOLOR, ATTR_ACCESSORIESCOLOR })
            Assert.True(avatar.ColorsForAttribute(attr)!.Length >= 2, "attribute " + attr + " has no colours to choose from");
    }

    /// <summary>
    /// Returns what stands between the first tag and the last closing tag: "&lt;svg
    /// a&gt;&lt;path/&gt;&lt;/svg&gt;" gives "&lt;path/&gt;". The svg tag has to be the first one
    /// in the text.
    /// </summary>
    static string Drawing(string svg)
    {
        int start = svg.IndexOf('>') + 1, end = svg.LastIndexOf("</svg>", StringComparison.Ordinal);
        return svg[start..end].Trim();
    }

    [Fact]
    public void Every_pupil_sits_inside_its_eyes()
    {
        const int size = 128;
        for (int i = 0; i < AvatarContent.Eyes.Length; i++)
        {
            using var eyes = Alone(AvatarContent.Layer("eyes", AvatarContent.Eyes[i]), size);
            using var pupils = Alone(AvatarContent.Layer("pupils", AvatarContent.Eyes[i]), size);
            int drawn = 0;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Only pupil pixels at least half opaque are held against the eyes, where any
                    // trace of colour is enough, so soft edges do not fail the test.
                    if (pupils.GetPixel(x, y).Alpha < 128) continue;
                    drawn++;
                    Assert.True(eyes.GetPixel(x, y).Alpha > 0, $"pupils '{AvatarContent.Eyes[i]}' show outside the eyes at ({x}, {y})");
                }
            // An empty pupil picture would pass the loop above without a single check; more than
            // 20 of the 16,384 pixels must be drawn.
            Assert.True(drawn > 20, "pupils '" + AvatarContent.Eyes[i] + "' draw almost nothing");
        }
    }

    /// <summary>
    /// Draws one layer with nothing behind it, so a pixel's alpha tells whether that layer covers
    /// it. The caller disposes the bitmap.
    /// </summary>
    static SKBitmap Alone(string picture, int size) => IDCardRenderer.RenderAvatar([new AvatarLayer(picture, Color.White)], size);

    [Fact]
    public void Fifty_random_avatars_draw_every_layer_from_a_picture_that_exists()
    {
        var avatar = AvatarLayers.Build(new SceneObject("Root"), default, 512);
        for (int n = 0; n < 50; n++)
        {
            avatar.RandomiseAttributes();
            var layers = AvatarLayer.Of(avatar);
            // The nine picture attributes and the pupils make ten layers.
            Assert.Equal(10, layers.Length);
            foreach (var layer in layers) Assert.True(Assets.PictureExists(layer.Picture), layer.Picture);
            using var drawn = IDCardRenderer.RenderAvatar(layers, 64);
            // Something was drawn: the background fills the square.
            Assert.Equal(255, drawn.GetPixel(32, 32).Alpha);
        }
        // The log captured by the base class is searched as well, since a picture that cannot be
        // read is reported there.
        Assert.False(Logged("Assets--ReadPicture"), "a picture was missing");
        Assert.False(Logged("PictureRenderer--Read"), "a picture could not be read");
    }

    [Fact]
    public void Open_mouths_are_the_ones_the_mouth_mission_counts_as_open()
    {
        for (int i = 0; i < AvatarContent.Mouths.Length; i++)
        {
            // An open mouth shows its inside; a closed one is only a line.
            bool showsInside = Assets.ReadPicture(AvatarContent.Layer("mouth", AvatarContent.Mouths[i]))!.Contains("fill=\"#7A1F33\"", StringComparison.Ordinal);
            // Comparing the two answers catches both errors: an open mouth the mission misses and
            // a closed one it counts.
            Assert.True(showsInside == IDCreator.IsMouthOpen(i), "mouth " + i + " '" + AvatarContent.Mouths[i] + "'");
        }
    }

    [Fact]
    public void The_look_missions_name_the_pictures_their_descriptions_tell_the_agent_to_pick()
    {
        // The secret-service look: the suit, dark glasses or the earpiece, a talking mouth.
        Assert.Equal("suit", AvatarContent.Clothes[0]);
        // The positions matter as much as the names: the mission goes by index, the agent by the
        // description checked at the end.
        Assert.Equal(("dark-glasses", "earpiece"), (AvatarContent.Accessories[2], AvatarContent.Accessories[9]));
        Assert.All([5, 6, 7], m => Assert.True(IDCreator.IsMouthOpen(m)));
        // The holiday selfie: the camera, the flower shirt or the stripy top, the wink.
        Assert.Equal("camera", AvatarContent.Accessories[6]);
        Assert.Equal(("flower-shirt", "stripy-top"), (AvatarContent.Clothes[4], AvatarContent.Clothes[6]));
        Assert.Equal("wink", AvatarContent.Eyes[6]);
        // The redhead: ginger or red hair (any hair at all), the trench coat, freckles.
        Assert.All([2, 4], c => Assert.True(AvatarContent.HairColours[c] is { r: > 0.6f } red && red.r > 2 * red.g && red.r > 2 * red.b, "hair colour " + c + " is not red"));
        // Index 0 is the choice without hair, so only the positions after it can give the redhead
        // any hair.
        Assert.Equal("none", AvatarContent.Hair[0]);
        Assert.Equal("trench-coat", AvatarContent.Clothes[1]);
        Assert.Equal("freckles", AvatarContent.Accessories[8]);
        Assert.True(AvatarContent.Accessories.Length >= 10);

        var catalogue = StickerManager.BuildLayout().stickers;
        // Single throws when the id is missing from the catalogue or appears twice, so a lost
        // mission cannot pass unnoticed.
        string Told(string id) => catalogue.Single(s => s.id == id).description;
        // Together with the index checks above, this ties the words an agent reads to the pictures
        // the mission accepts. Case is ignored, but each word must be there.
        Assert.All(["suit", "dark glasses", "earpiece", "talking", "shouting", "laughing"], w => Assert.Contains(w, Told(StickerIds.IDCREATOR_CIA), StringComparison.OrdinalIgnoreCase));
        Assert.All(["camera", "flower", "stripy", "wink"], w => Assert.Contains(w, Told(StickerIds.IDCREATOR_SELFIE), StringComparison.OrdinalIgnoreCase));
        Assert.All(["red", "ginger", "trench coat", "freckles"], w => Assert.Contains(w, Told(StickerIds.IDCREATOR_RED), StringComparison.OrdinalIgnoreCase));
    }
}
