/*
 * Holds the words from which GenerateRandomUsername builds a name: an adjective, a middle word and
 * a noun, joined by spaces. The middle is an initial or a second draw from the nouns, so a change
 * to the nouns affects two places in the name. Word lengths are bound to UsernameLimit, which
 * assumes at most eight letters at either end and six in the middle.
 */
namespace Gadgets.Account;

/// <summary>The word lists of made-up agent names, fixed when the screen is made ("Grumpy" stands twice, at 3 and 52).</summary>
public sealed partial class SignUpSetup
{
    /// <summary>
    /// An index is drawn from the whole list, so "Grumpy" takes two of the 80 places.
    /// </summary>
    internal readonly string[] usernameAdjectives =
    [
        "Super", "Golden", "Slick", "Grumpy", "Pizza", "Shark", "Bubble", "Silent", "Gullible", "Gadget",
        "Code", "Robo", "Cyber", "Shadow", "Jungle", "Night", "Moon", "Smoke", "Tech", "Nano",
        "Hacker", "Spy", "Shiny", "Giga", "Mega", "Fire", "Electro", "Chaos", "Wild", "Silver",
        "Dark", "Mecha", "Epic", "Amazing", "Lost", "Hidden", "Frost", "Metal", "Neon", "Echo",
        "Lava", "Thunder", "Crystal", "Power", "Slippery", "Hungry", "Sneaky", "Giant", "Tiny", "Middle",
        "Grubbly", "Floopy", "Grumpy", "Frumpy", "Fripkin", "Schlumpy", "Schleppy", "Space", "Flying", "Blast",
        "Rocket", "Smile", "Sparkle", "Wave", "Toddle", "Red", "Blue", "Chief", "Solar", "Toilet",
        "Slime", "Rainbow", "Fizz", "Clumsy", "Blink", "Danger", "Disco", "Glow", "Zombie", "Rave",
    ];

    /// <summary>
    /// Also serves for the middle word, where a draw is repeated while it has over six letters or
    /// equals the last word: "Monkey" can pass, "Unicorn" cannot. At least two different words of
    /// six letters or fewer must stay here, or that loop might not end.
    /// </summary>
    internal readonly string[] usernameNouns =
    [
        "Ninja", "Unicorn", "Tiger", "Lion", "Bear", "Glider", "Banana", "Wombat", "Cloud", "Frog",
        "Cat", "Hawk", "Fox", "Lynx", "Fish", "Mouse", "Bug", "Mole", "Newt", "Shrimp",
        "Squid", "Duck", "Goose", "Dog", "Wolf", "Otter", "Badger", "Spider", "Bee", "Wasp",
        "Dragon", "Octopus", "Hero", "Knight", "Monster", "Monkey", "Wizard", "Kid", "Ace", "Ghost",
        "Cobra", "Gorilla", "Ranger", "Shifter", "Sleuth", "Eagle", "Tomahawk", "Spectre", "Phoenix", "Falcon",
        "Goblin", "Voyager", "Warrior", "Shark", "Spark", "Boom", "Fury", "Kaboom", "Squirrel", "Bubble",
        "Pop", "Star", "Sherbet", "Runner", "Raven", "Crow", "Bat", "Nova", "Satsuma", "Master",
        "Dancer", "Pony", "Raptor", "Poet", "Samurai", "Slammer", "Robot", "Skull", "Dev", "Angel",
    ];

    /// <summary>
    /// Used when the random value is below 0.5, giving names such as "Super A. Ninja".
    /// </summary>
    internal readonly string[] usernameInitials =
    [
        "A.", "B.", "C.", "D.", "E.", "F.", "G.", "H.", "I.", "J.", "K.", "L.", "M.",
        "N.", "O.", "P.", "Q.", "R.", "S.", "T.", "U.", "V.", "W.", "X.", "Y.", "Z.",
    ];
}
