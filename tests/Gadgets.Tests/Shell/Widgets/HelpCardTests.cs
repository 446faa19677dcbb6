using System.Numerics;
using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Shell.AudioManager;

namespace Gadgets.Tests.Shell.Widgets;

public class HelpCardTests : WidgetTest
{
    HelpCard<OverlayContextController> card = null!;
    OverlayContextController Card => card.controller;

    HelpCard<OverlayContextController> BuildCard()
    {
        card = Build(() => WidgetUi.HelpCard("Help", bench, "How it works", "Press the <b>big</b> button."));
        host.RunFrames(1); // the card starts: it takes its colours and hides
        return card;
    }

    [Fact]
    public void A_card_just_built_takes_no_press_even_before_its_start_has_run()
    {
        var built = Build(() => WidgetUi.HelpCard("Help", bench, "How it works", "Press the button."));
        // The backdrop catches every press while it is shown; so does the panel.
        Assert.True(built.tint.raycastTarget);
        Assert.False(built.tint.gameObject.ActiveSelf);
        Assert.False(built.panel.ActiveSelf);
    }

    [Fact]
    public void The_card_starts_hidden_and_shows_with_a_fade_and_a_quintic_growth()
    {
        BuildCard();
        // Read only after the start frame, when the controller has taken its colours, and kept to
        // compare with the backdrop once the fade has ended.
        var laidOut = Card.colorTint;
        Assert.False(card.panel.ActiveSelf);
        Assert.False(card.tint.gameObject.ActiveSelf);

        double start = Now;
        Card.OnButtonShow();
        Assert.True(Card.locked);
        // The starting values are set inside the call, before any frame, so the card cannot flash
        // up at full size.
        Assert.Equal(0f, card.tint.color.a);
        Assert.Equal(Vector3.Zero, card.panel.LocalScale);

        // At 20 % of the 0.75 s growth, quintic ease-out has covered 1 - 0.8^5 of it.
        RunUntil(start + 0.15);
        Assert.Equal(1 - MathF.Pow(0.8f, 5), card.panel.LocalScale.X, 2);
        // The fade ends at 0.5 s, earlier than the growth. The lock is tied to the growth and
        // opens only at 0.75 s.
        RunUntil(start + 0.5 + Frame);
        Assert.Equal(laidOut, card.tint.color);
        RunUntil(start + 0.75 + Frame);
        Assert.Equal(Vector3.One, card.panel.LocalScale);
        Assert.False(Card.locked);
    }

    [Fact]
    public void A_close_during_the_growth_waits_for_it_then_shrinks_at_once()
    {
        BuildCard();
        double start = Now;
        Card.OnButtonShow();
        RunUntil(start + 0.3);
        int sounds = Plays(Sfx.SFX_BUTTON);
        Card.OnButtonClose();
        Assert.True(Card.close);
        Assert.Equal(sounds + 1, Plays(Sfx.SFX_BUTTON));

        // Still growing: the close is only remembered.
        float before = card.panel.LocalScale.X;
        host.Frame();
        Assert.True(card.panel.LocalScale.X > before);
        RunUntil(start + 0.75 + Frame);
        // Without a remembered close the lock would be open by now, as it is at the end of a plain
        // show.
        Assert.True(Card.locked); // the hide has begun
        // The shrink takes 0.25 s, but the panel stays active at zero scale until the whole hide
        // ends at 0.5 s.
        RunUntil(start + 0.75 + 0.25 + 2 * Frame);
        Assert.Equal(Vector3.Zero, card.panel.LocalScale);
        Assert.True(card.panel.ActiveSelf);
        RunUntil(start + 0.75 + 0.5 + 2 * Frame);
        Assert.False(card.panel.ActiveSelf);
        Assert.False(card.tint.gameObject.ActiveSelf);
        Assert.False(Card.locked);
        // The flag must be cleared here, or the next show would close itself as soon as it had
        // grown.
        Assert.False(Card.close);
    }

    [Fact]
    public void A_help_press_during_the_fade_out_only_plays_the_sound_and_the_next_show_restores_the_tint()
    {
        BuildCard();
        var laidOut = Card.colorTint;
        double start = Now;
        Card.OnButtonShow();
        RunUntil(start + 0.75 + Frame);
        Card.OnButtonClose();
        // 0.2 s into a hide of 0.5 s, so the card is locked and the backdrop is partly faded.
        RunUntil(Now + 0.2);
        int sounds = Plays(Sfx.SFX_BUTTON);
        float fading = card.tint.color.a;
        Card.OnButtonShow();
        Assert.Equal(sounds + 1, Plays(Sfx.SFX_BUTTON));
        host.Frame();
        // The alpha keeps falling, so the refused show neither stopped nor reversed the fade.
        Assert.True(card.tint.color.a < fading);
        // 0.2 s and 0.35 s together pass the 0.5 s of the hide.
        RunUntil(Now + 0.35);
        Assert.False(card.panel.ActiveSelf);

        // Shown again, the backdrop comes back to its laid-out colour and alpha, the panel to its size.
        start = Now;
        Card.OnButtonShow();
        RunUntil(start + 0.75 + Frame);
        Assert.Equal(laidOut, card.tint.color);
        Assert.Equal(Vector3.One, card.panel.LocalScale);
    }

    [Fact]
    public void The_long_first_use_shows_after_one_and_a_half_seconds_with_the_sound_and_the_typing()
    {
        BuildCard();
        int sounds = Plays(Sfx.SFX_BUTTON);
        double start = Now;
        // With false the card takes the long route: it waits 1.5 s before it shows.
        Card.OnFeatureFirstUse(false);
        RunUntil(start + 1.5 - 2 * Frame);
        Assert.False(card.panel.ActiveSelf);
        // The texts are still whole during this wait; they are emptied only when the card shows.
        Assert.Equal("How it works", card.title.text);
        RunUntil(start + 1.5 + Frame);
        Assert.True(card.panel.ActiveSelf);
        Assert.Equal(sounds + 1, Plays(Sfx.SFX_BUTTON));
        // The typewriter has emptied the texts and waits its start delay; the close button waits for the typing.
        Assert.Equal("", card.title.text);
        Assert.False(card.close.button!.interactable);
        // The typing sound starts after the typewriter's own delay of 0.25 s, counted from the
        // show.
        RunUntil(start + 1.5 + 0.25 + 2 * Frame);
        Assert.True(Playing(Sfx.SFX_TYPING));
        RunUntil(start + 6);
        Assert.Equal("How it works", card.title.text);
        Assert.Equal("Press the <b>big</b> button.", card.body.text);
        Assert.True(card.close.button.interactable);

        // The close button is a person's way out.
        host.Press(BenchName + "/Help/PanelContext/ButtonClose");
        RunUntil(Now + 0.5 + 2 * Frame);
        Assert.False(card.panel.ActiveSelf);
    }

    [Fact]
    public void A_close_on_a_hidden_card_runs_the_hide_and_leaves_it_hidden()
    {
        BuildCard();
        // The hide is not cut short when there is nothing to hide: it takes the lock for its full
        // 0.5 s and then releases it, so a later show is accepted.
        Card.OnButtonClose();
        Assert.True(Card.locked);
        RunUntil(Now + 0.5 + 2 * Frame);
        Assert.False(card.panel.ActiveSelf);
        Assert.False(Card.locked);
        Assert.False(Card.close);
    }

    [Fact]
    public void The_shown_card_blocks_presses_on_the_screen_below()
    {
        BuildCard();
        Build(() => Ui.Button("Below", bench, "Below", (700, -400), (300, 120)));
        Card.OnButtonShow();
        RunUntil(Now + 1);
        // The card is built before the button here, so draw order alone would put the button on top; the
        // test places the card last, as screens do.
        card.controller.gameObject.SetAsLastSibling();
        // The host refuses to press a covered button and throws, naming the cover, so the message
        // shows that the cover and not some other fault stopped the press.
        Assert.Contains("covered by", Assert.Throws<ScriptFailure>(() => host.Press(BenchName + "/Below")).Message);
    }
}
