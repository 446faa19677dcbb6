using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// The avatar's pictures and colours: one 512 x 512 layer per choice under assets/avatar/&lt;attribute&gt;/, with
/// its thumbnail under .../thumbs/ of the same name. Layers the avatar tints (body, eyebrows, pupils, hair,
/// clothes, accessories) are white and greys; the others keep their own colours. The order of each table is
/// the stored index, so a choice keeps its place for good; the ID creator's missions name some of them.
/// </summary>
public static class AvatarContent
{
    public static readonly string[] Backgrounds =
        ["hq-radar", "night-city", "beach", "jungle", "space", "pink-dots", "world-map", "sunburst", "lime-stripes", "underwater"];
    public static readonly string[] Bodies = ["round", "heart", "square", "chubby", "long"];
    public static readonly string[] Eyebrows = ["arch", "straight", "raised", "cross", "worried", "thin", "bushy", "one-raised"];
    /// <summary>The eyes; the pupils at the same index (assets/avatar/pupils/) sit inside them.</summary>
    public static readonly string[] Eyes = ["round", "big", "almond", "sleepy", "squint", "surprised", "wink", "lashes", "fierce"];
    public static readonly string[] Noses = ["curve", "button", "pointy", "long", "wide", "dots", "clown"];
    /// <summary>Open mouths are at 2, 5, 6 and 7; the others are closed (the mouth mission counts on it).</summary>
    public static readonly string[] Mouths = ["smile", "straight", "tongue", "smirk", "cat", "shout", "talk", "laugh", "frown", "wavy"];
    /// <summary>0 is no hair.</summary>
    public static readonly string[] Hair =
        ["none", "side-part", "long", "curly", "spiky", "ponytail", "buns", "bob", "mohawk", "pigtails", "quiff"];
    public static readonly string[] Clothes =
        ["suit", "trench-coat", "hoodie", "star-tee", "flower-shirt", "lab-coat", "stripy-top", "polo-neck", "space-suit", "dungarees"];
    /// <summary>0 is no accessory.</summary>
    public static readonly string[] Accessories =
        ["none", "round-glasses", "dark-glasses", "spy-hat", "headphones", "moustache", "camera", "bow", "freckles", "earpiece", "crown", "beanie"];

    public static readonly Color[] SkinTones = Colors(
        "#EDB98A", "#FFDBB4", "#F8C99B", "#D08B5B", "#AE6B3F", "#8D5524", "#6A3E1F", "#4B2A17", "#A5E07A", "#8EC5FF");
    /// <summary>2 is ginger and 4 bright red.</summary>
    public static readonly Color[] HairColours = Colors(
        "#2A1E17", "#5C3A21", "#B5532B", "#E8C36A", "#D8322A", "#C9CED6", "#8A5A34", "#2F6BFF", "#FF5FB0", "#4FCB6B");
    public static readonly Color[] EyeColours = Colors(
        "#6B4426", "#3A2618", "#8E7A3A", "#3F8F4F", "#3C7BD6", "#7D8A99", "#C98A1E", "#8A4FD6", "#22C4E0", "#1F9E89");
    public static readonly Color[] ClothesColours = Colors(
        "#343A4A", "#C9A26B", "#2E86DE", "#E2413B", "#45B649", "#FF8A1F", "#FFD23F", "#8E5BD8", "#FF5FA2", "#F2F4F8");
    public static readonly Color[] AccessoryColours = Colors(
        "#2B2F3A", "#FFD23F", "#22E4FF", "#FF3D8B", "#9BFF3C", "#FF8A1F", "#E6E9F0", "#8B5A2B", "#E2413B", "#7A5CFF");

    /// <summary>The picture of a choice: "avatar/hair/curly".</summary>
    public static string Layer(string folder, string name) => "avatar/" + folder + "/" + name;

    /// <summary>The picker's thumbnail of a choice: "avatar/hair/thumbs/curly".</summary>
    public static string Thumb(string folder, string name) => "avatar/" + folder + "/thumbs/" + name;

    /// <summary>Gives a controller every table.</summary>
    public static void Fill(AvatarController avatar)
    {
        (avatar.spritesBackground, avatar.thumbsBackground) = Pictures("background", Backgrounds);
        (avatar.spritesBody, avatar.thumbsBody) = Pictures("body", Bodies);
        (avatar.spritesEyebrows, avatar.thumbsEyebrows) = Pictures("eyebrows", Eyebrows);
        (avatar.spritesEyes, avatar.thumbsEyes) = Pictures("eyes", Eyes);
        (avatar.spritesPupils, avatar.thumbsPupils) = Pictures("pupils", Eyes);
        (avatar.spritesNose, avatar.thumbsNose) = Pictures("nose", Noses);
        (avatar.spritesMouth, avatar.thumbsMouth) = Pictures("mouth", Mouths);
        (avatar.spritesHair, avatar.thumbsHair) = Pictures("hair", Hair);
        (avatar.spritesClothes, avatar.thumbsClothes) = Pictures("clothes", Clothes);
        (avatar.spritesAccessories, avatar.thumbsAccessories) = Pictures("accessories", Accessories);

        avatar.colorsSkinTone = SkinTones;
        avatar.colorsHair = HairColours;
        avatar.colorsEyes = EyeColours;
        avatar.colorsClothes = ClothesColours;
        avatar.colorsAccessories = AccessoryColours;
    }

    static (string[] layers, string[] thumbs) Pictures(string folder, string[] names) =>
        ([.. names.Select(n => Layer(folder, n))], [.. names.Select(n => Thumb(folder, n))]);

    static Color[] Colors(params string[] hex) => [.. hex.Select(Color.FromHex)];
}
