/*
 * Joins a gadget's completion call to a mission's catalogue entry through one shared string.
 * StickerManager.Catalogue stores each constant as an entry's id, and the collection panel and
 * examine popup pass that id to IsCompleted to choose between the locked and the completed badge.
 * The ids must stay distinct, or two missions would share one completed state.
 */
namespace Gadgets.Missions;

/// <summary>The mission ids the gadgets complete, for <see cref="StickerManager.Complete"/>.</summary>
public static class StickerIds
{
    public const string CODEBREAKER_FEET = "CODEBREAKER_FEET";
    public const string CODEBREAKER_EVERYTHING = "CODEBREAKER_EVERYTHING";
    public const string CODEBREAKER_BUNNY = "CODEBREAKER_BUNNY";
    public const string CODEBREAKER_ROS = "CODEBREAKER_ROS";
    public const string CODEBREAKER_MASH = "CODEBREAKER_MASH";
    public const string IDCREATOR_CIA = "IDCREATOR_CIA";
    public const string IDCREATOR_SELFIE = "IDCREATOR_SELFIE";
    public const string IDCREATOR_RED = "IDCREATOR_RED";
    public const string IDCREATOR_MOUTH = "IDCREATOR_MOUTH";
    public const string IDCREATOR_AVATAR = "IDCREATOR_AVATAR";
    public const string VOICECHANGER_MAXECHO = "VOICECHANGER_MAXECHO";
    public const string VOICECHANGER_REVERSE = "VOICECHANGER_REVERSE";
    public const string VOICECHANGER_GROWNUP = "VOICECHANGER_GROWNUP";
    public const string VOICECHANGER_SPEED = "VOICECHANGER_SPEED";
    public const string VOICECHANGER_TIME = "VOICECHANGER_TIME";
}
