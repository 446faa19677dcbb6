using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// An avatar as the app shows it: an <see cref="AvatarController"/> with the full content and its ten layer
/// images stacked on one square, bottom to top. The bar's small avatar and the ID creator's big one are both
/// built here, so they always draw the same layers in the same order.
/// </summary>
public static class AvatarLayers
{
    /// <summary>Builds the avatar ("AvatarController") under <paramref name="parent"/>, showing the default avatar.</summary>
    public static AvatarController Build(SceneObject parent, Position at, float size)
    {
        var slot = Ui.Node("AvatarController", parent, at, Size.Square(size));
        var avatar = new AvatarController();
        AvatarContent.Fill(avatar);
        Image Layer(string name, string[] sprites) => Ui.Image(name, slot, default, Size.Square(size), Color.White, sprites[0]);
        avatar.imageBackground = Layer("Background", avatar.spritesBackground!);
        avatar.imageBody = Layer("Body", avatar.spritesBody!);
        avatar.imageClothes = Layer("Clothes", avatar.spritesClothes!);
        avatar.imageNose = Layer("Nose", avatar.spritesNose!);
        avatar.imageMouth = Layer("Mouth", avatar.spritesMouth!);
        avatar.imageEyes = Layer("Eyes", avatar.spritesEyes!);
        avatar.imagePupils = Layer("Pupils", avatar.spritesPupils!);
        avatar.imageEyebrows = Layer("Eyebrows", avatar.spritesEyebrows!);
        avatar.imageHair = Layer("Hair", avatar.spritesHair!);
        avatar.imageAccessories = Layer("Accessories", avatar.spritesAccessories!);
        avatar.SetAttributes(AvatarController.DefaultAvatarStates(), false);
        return slot.AddComponent(avatar);
    }

    /// <summary>The layer images of an avatar in drawing order, bottom first (its own children, as built).</summary>
    public static IEnumerable<Image> InDrawingOrder(AvatarController avatar) =>
        avatar.gameObject.Children.Select(c => c.GetComponent<Image>()).OfType<Image>();
}
