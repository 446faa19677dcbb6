namespace Gadgets.Missions;

/// <summary>One mission of the catalogue: its id and the texts its button, popups and pinned note show.</summary>
public sealed class StickerManagerItemProperties
{
    /// <summary>The key its completion is stored under; compared exactly.</summary>
    public string id = "";
    /// <summary>The label of its button on the collection panel, and part of the pinned title.</summary>
    public string titleShort = "";
    /// <summary>The title of the examine popup, and of the completed popup after "Completed: ".</summary>
    public string title = "";
    /// <summary>The examine popup's text: what to do, exactly.</summary>
    public string description = "";
    /// <summary>The pinned note's text in the linked feature.</summary>
    public string descriptionShort = "";
    /// <summary>The examine popup's accept label.</summary>
    public string featureCta = "";
    /// <summary>The feature the accept button opens; empty for none.</summary>
    public string featureLink = "";
    /// <summary>The completed popup's message.</summary>
    public string messageCompleted = "";
}
