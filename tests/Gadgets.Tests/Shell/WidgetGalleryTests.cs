/*
 * Walks through the widget gallery as a user would, in one long run of presses. The host's Press
 * throws when a button is not interactable or is covered, so most steps need no assert of their
 * own. Each step relies on the state the earlier ones left, so their order matters, and the final
 * check requires that none of them logged an error.
 */
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Shell;

namespace Gadgets.Tests.Shell;

public class WidgetGalleryTests : ShellTest
{
    /// <summary>
    /// Presses use full paths because short names such as ButtonClose occur in more than one card.
    /// </summary>
    const string Root = Features.WidgetGallery + "/Front/";

    [Fact]
    public void The_gallery_opens_by_name_under_the_minimum_bar_and_every_widget_in_it_can_be_used()
    {
        StartOn(Features.WidgetGallery);
        Assert.Equal(Features.WidgetGallery, Screens.ActiveName);
        Assert.Equal(Features.Of(Features.WidgetGallery).Title, Shell.textMinNavigationTitle.text);
        Assert.Contains("not interactable", Assert.Throws<ScriptFailure>(() => host.Press(Root + "Buttons/ButtonTarget")).Message);
        lock (logs) logs.Clear(); // that refusal is logged as an error; from here on nothing may be

        // The switch enables the target that refused the press above, so the next line can press
        // it.
        host.Press(Root + "Buttons/ButtonSwitch");
        host.Press(Root + "Buttons/ButtonTarget");
        host.Press(Root + "Toggles/Toggles1");
        Assert.Equal(WidgetPictures.ToggleOn, Scene.FindActive(Root + "Toggles/Toggles1")!.GetComponent<Image>()!.sprite);
        host.Press(Root + "Sliders/SliderFast");
        host.Press(Root + "Sliders/SliderSlow");
        // Pressing the slow slider has turned the fast one off again.
        Assert.False(Scene.FindActive(Root + "Sliders/SliderFast")!.Find("SliderOn")!.ActiveSelf);

        host.Press(Root + "Typewriter/ButtonType");
        // This wait and those below give typing, cards and turns time to finish; a wait cut too
        // short makes the next press throw.
        host.RunSeconds(3);
        host.Press(Root + "Typewriter/ButtonOk");

        host.Press(Root + "Cards/ButtonHelp");
        host.RunSeconds(1);
        host.Press(Root + "HelpCard/PanelContext/ButtonClose");
        host.RunSeconds(1);
        host.Press(Root + "Cards/ButtonHubPage");
        host.RunSeconds(5);
        host.Press(Root + "HubPage/PanelContext/ButtonContinue");
        host.RunSeconds(5);
        host.Press(Root + "HubPage/FirstPanel/ButtonClose");
        host.RunSeconds(1);

        // The code side faces the viewer once the pane has turned, and its button turns it back.
        host.Press(Root + "CodeMode/ButtonCodeMode");
        host.RunSeconds(3);
        host.Press(Features.WidgetGallery + "/CodeSide/ButtonCodeModeClose");
        host.RunSeconds(3);
        // Pressing a front button again shows that the front can be used after the pane has turned
        // back.
        host.Press(Root + "Buttons/ButtonSwitch");

        Assert.Empty(logs.Where(l => l.level == LogLevel.Error).Select(l => l.message));
    }
}
