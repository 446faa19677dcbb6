namespace Gadgets.Shell;

/// <summary>The widget pictures under assets/widgets, by their asset paths, with the sizes they are drawn for.</summary>
public static class WidgetPictures
{
    public enum Tone { Cyan, Lime, Tangerine, Pink, Sunshine, Panel }

    /// <summary>A wide button base, 400 x 120.</summary>
    public static string Button(Tone tone) => "widgets/button-" + ToneName(tone);

    /// <summary>A square button base, 160 x 160.</summary>
    public static string SquareButton(Tone tone) => "widgets/button-square-" + ToneName(tone);

    static string ToneName(Tone tone) => tone.ToString().ToLowerInvariant();

    public const float ButtonWidth = 400, ButtonHeight = 120, SquareSize = 160;

    public const string Close = "widgets/button-close";
    public const string Help = "widgets/button-help";
    /// <summary>The speaker button: sunshine on the dark cards, cyan on the sunshine note.</summary>
    public const string Speak = "widgets/button-speak", SpeakOnSunshine = "widgets/button-speak-cyan";
    public const string ToggleOn = "widgets/toggle-on", ToggleOff = "widgets/toggle-off";
    public const float ToggleWidth = 240, ToggleHeight = 120;
    public const string SliderOn = "widgets/slider-on", SliderOff = "widgets/slider-off", SliderKnob = "widgets/slider-knob";
    public const float SliderWidth = 360, SliderHeight = 120;
    /// <summary>Where cards sit: centred this far below the canvas centre, clear of the shell's top bars, whose strips end 228 units below the top.</summary>
    public const float CardCentreY = -90;
    public const string HelpCard = "widgets/help-card";
    public const float HelpCardWidth = 1200, HelpCardHeight = 760;
    public const string HubPanel = "widgets/hub-panel";
    public const float HubPanelWidth = 1400, HubPanelHeight = 760;
    /// <summary>The same cards in a portrait window: as wide as the canvas allows, and taller, so their texts keep their size.</summary>
    public const string HelpCardTall = "widgets/help-card-tall", HubPanelTall = "widgets/hub-panel-tall";
    public const float HelpCardTallWidth = 960, HelpCardTallHeight = 1120, HubPanelTallHeight = 1400;
    public const float CardCentreTallY = -100;
    public static string HubArt(int step) => "widgets/hub-art-" + step;
    public const string AttentionBadge = "widgets/attention-badge";
    public const string SwipeUp = "widgets/swipe-up";
}
