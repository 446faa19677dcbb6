namespace Gadgets.Platform;

/// <summary>The game's own name, as the window title and the HQ's mails show it.</summary>
public static class Product
{
    public const string Name = "Agent Gadget Kit";
}
