using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// Small stand-in tables for an avatar controller until the ID creator brings the full sets of pictures:
/// one or two placeholder layers per attribute (white and grey, so colours tint them) and a few colours.
/// </summary>
public static class AvatarPlaceholders
{
    /// <summary>An attribute's layer pictures and their thumbnails, which carry the same names.</summary>
    static (string[] layers, string[] thumbs) Pictures(params string[] names) =>
        (names.Select(n => "avatar/" + n).ToArray(), names.Select(n => "avatar/thumbs/" + n).ToArray());
    static Color[] Colors(params string[] hex) => hex.Select(Color.FromHex).ToArray();

    public static void Fill(AvatarController avatar)
    {
        (avatar.spritesBackground, avatar.thumbsBackground) = Pictures("background-1");
        (avatar.spritesBody, avatar.thumbsBody) = Pictures("skin-1");
        (avatar.spritesEyebrows, avatar.thumbsEyebrows) = Pictures("eyebrows-1");
        (avatar.spritesEyes, avatar.thumbsEyes) = Pictures("eyes-1");
        (avatar.spritesPupils, avatar.thumbsPupils) = Pictures("pupils-1");
        (avatar.spritesMouth, avatar.thumbsMouth) = Pictures("mouth-1", "mouth-2");
        (avatar.spritesHair, avatar.thumbsHair) = Pictures("hair-1", "hair-2");
        (avatar.spritesClothes, avatar.thumbsClothes) = Pictures("clothes-1");
        (avatar.spritesAccessories, avatar.thumbsAccessories) = Pictures("accessory-1");

        avatar.colorsSkinTone = Colors("#F6D3B3", "#E0A57A", "#B07045", "#6B4026");
        avatar.colorsHair = Colors("#2B1B10", "#5A3A1E", "#A0622D", "#E3C16F", "#C0392B", "#7F8C8D", "#3B2A20", "#1F4E9C");
        avatar.colorsEyes = Colors("#3B7A57", "#4A6FA5", "#6B4226", "#2E2E2E");
        avatar.colorsClothes = Colors("#2E86DE", "#E74C3C", "#27AE60", "#8E44AD", "#F39C12");
        avatar.colorsAccessories = Colors("#F1C40F", "#ECF0F1", "#E67E22", "#1ABC9C", "#34495E");
    }
}
