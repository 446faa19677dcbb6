using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// Small stand-in tables for an avatar controller until the ID creator brings the full sets of pictures:
/// one or two placeholder layers per attribute (white and grey, so colours tint them) and a few colours.
/// </summary>
public static class AvatarPlaceholders
{
    static string[] Layers(params string[] names) => names.Select(n => "avatar/" + n).ToArray();
    static string[] Thumbs(params string[] names) => names.Select(n => "avatar/thumbs/" + n).ToArray();
    static Color[] Colors(params string[] hex) => hex.Select(Color.FromHex).ToArray();

    public static void Fill(AvatarController avatar)
    {
        avatar.spritesBackground = Layers("background-1");
        avatar.spritesBody = Layers("skin-1");
        avatar.spritesEyebrows = Layers("eyebrows-1");
        avatar.spritesEyes = Layers("eyes-1");
        avatar.spritesPupils = Layers("pupils-1");
        avatar.spritesMouth = Layers("mouth-1", "mouth-2");
        avatar.spritesHair = Layers("hair-1", "hair-2");
        avatar.spritesClothes = Layers("clothes-1");
        avatar.spritesAccessories = Layers("accessory-1");

        avatar.thumbsBackground = Thumbs("background-1");
        avatar.thumbsBody = Thumbs("skin-1");
        avatar.thumbsEyebrows = Thumbs("eyebrows-1");
        avatar.thumbsEyes = Thumbs("eyes-1");
        avatar.thumbsPupils = Thumbs("pupils-1");
        avatar.thumbsMouth = Thumbs("mouth-1", "mouth-2");
        avatar.thumbsHair = Thumbs("hair-1", "hair-2");
        avatar.thumbsClothes = Thumbs("clothes-1");
        avatar.thumbsAccessories = Thumbs("accessory-1");

        avatar.colorsSkinTone = Colors("#F6D3B3", "#E0A57A", "#B07045", "#6B4026");
        avatar.colorsHair = Colors("#2B1B10", "#5A3A1E", "#A0622D", "#E3C16F", "#C0392B", "#7F8C8D", "#3B2A20", "#1F4E9C");
        avatar.colorsEyes = Colors("#3B7A57", "#4A6FA5", "#6B4226", "#2E2E2E");
        avatar.colorsClothes = Colors("#2E86DE", "#E74C3C", "#27AE60", "#8E44AD", "#F39C12");
        avatar.colorsAccessories = Colors("#F1C40F", "#ECF0F1", "#E67E22", "#1ABC9C", "#34495E");
    }
}
