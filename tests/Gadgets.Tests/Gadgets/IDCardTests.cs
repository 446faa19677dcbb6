/*
 * Checks the ID card from its data to the saved picture: the agent number and file name, the
 * pixels of the rendered PNG, saving without overwriting, and the button on the creator screen.
 * Rendered cards are decoded and compared by region through Difference, mostly against a second
 * picture that differs in one thing. Each test has its own temporary pictures folder, set in the
 * constructor and removed in Dispose, so a test that saves through the screen writes there.
 */
using System.Buffers.Binary;
using Gadgets.Kit;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Missions;
using SkiaSharp;
using static Gadgets.Kit.AvatarController;

namespace Gadgets.Tests.Kit;

public class IDCardTests : MissionTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each test a folder to
    /// itself.
    /// </summary>
    readonly string pictures = Path.Combine(Path.GetTempPath(), "gadgets-pictures-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The path is static state that the creator screen's save also uses, so it has to be set
    /// before a test presses the button.
    /// </summary>
    public IDCardTests() => PicturesFolder.Path = pictures;

    public override void Dispose()
    {
        PicturesFolder.Path = null;
        // Most tests never create the folder, and deleting a missing one throws an IOException, so
        // a failed clean-up must not fail the test.
        try { Directory.Delete(pictures, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Starts from the default avatar and applies the choices in order, so with none given the
    /// result is the default look.
    /// </summary>
    static AvatarLayer[] Layers(params (int attr, int index)[] choices)
    {
        var avatar = AvatarLayers.Build(new SceneObject("Card"), default, 512);
        foreach (var (attr, index) in choices) avatar.SetAttribute(attr, index, true, false);
        return AvatarLayer.Of(avatar);
    }

    /// <summary>
    /// A fixed account, name and date keep the number, the issue text and the file name the same on
    /// each run.
    /// </summary>
    static readonly IDCard Card = IDCard.For("uid-of-shadow-fox", "Shadow Fox", new DateTime(2025, 3, 12));

    /// <summary>
    /// SKBitmap.Decode returns null for bytes it cannot read; throwing here gives a clear failure
    /// instead of a null reference later.
    /// </summary>
    static SKBitmap Decode(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidDataException("not a picture");

    /// <summary>
    /// The largest difference of any colour channel between two pictures over a rectangle; with
    /// <paramref name="opaqueOnly"/>, only where the second picture is fully opaque (an avatar's rounded corners
    /// show the card through them).
    /// </summary>
    static int Difference(SKBitmap a, SKBitmap b, SKRectI inA, SKPointI inB = default, bool opaqueOnly = false)
    {
        int most = 0;
        for (int y = 0; y < inA.Height; y++)
            for (int x = 0; x < inA.Width; x++)
            {
                // The size comes from inA alone; inB is only the top left corner in the second
                // picture, which must be large enough from there.
                SKColor p = a.GetPixel(inA.Left + x, inA.Top + y), q = b.GetPixel(inB.X + x, inB.Y + y);
                if (opaqueOnly && q.Alpha < 255) continue;
                // This is a maximum and not an average, so one wrong pixel is enough to show: (10,
                // 20, 30) against (13, 20, 90) gives 60. A result of 0 means that the pixels
                // compared are identical.
                most = Math.Max(most, Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Max(Math.Abs(p.Blue - q.Blue), Math.Abs(p.Alpha - q.Alpha))));
            }
        return most;
    }

    /// <summary>
    /// An avatar drawn alone begins at (0, 0), which is the default corner for the second picture.
    /// </summary>
    static int AvatarDifference(SKBitmap card, SKBitmap avatar) => Difference(card, avatar, IDCardRenderer.AvatarRect, opaqueOnly: true);

    [Fact]
    public void The_card_is_a_bank_card_at_print_resolution_that_shows_the_avatar_as_drawn_alone()
    {
        var avatar = Layers((ATTR_HAIR, 3), (ATTR_CLOTHES, 0), (ATTR_ACCESSORIES, 2));
        byte[] png = IDCardRenderer.RenderPng(Card, avatar);
        using var card = Decode(png);
        // A card of 85.6 by 54 mm at 300 dots an inch: 85.6 / 25.4 * 300 is about 1011, and 54 /
        // 25.4 * 300 is about 638.
        Assert.Equal((1011, 638), (card.Width, card.Height));
        Assert.Equal(85.6 / 54.0, (double)card.Width / card.Height, 0.01);
        // The density chunk right after the header: 11811 dots a metre is 300 a inch, in both directions.
        Assert.Equal("pHYs"u8.ToArray(), png[37..41]);
        Assert.Equal(11811u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(41)));
        Assert.Equal(11811u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(45)));

        var at = IDCardRenderer.AvatarRect;
        using var alone = IDCardRenderer.RenderAvatar(avatar, at.Width);
        // A difference of up to 2 leaves room for rounding when the avatar is blended onto the
        // card.
        Assert.True(AvatarDifference(card, alone) <= 2, "the card's avatar is not the avatar");
        // A counter-check: a different avatar must fail the same comparison clearly, or the limit
        // of 2 would prove nothing.
        using var other = IDCardRenderer.RenderAvatar(Layers((ATTR_HAIR, 9), (ATTR_BACKGROUND, 7)), at.Width);
        Assert.True(AvatarDifference(card, other) > 100, "any avatar would pass");
    }

    [Fact]
    public void The_name_is_written_on_its_line_and_nowhere_else_changes_with_it()
    {
        var avatar = Layers();
        using var fox = Decode(IDCardRenderer.RenderPng(Card, avatar));
        using var owl = Decode(IDCardRenderer.RenderPng(Card with { AgentName = "Night Owl" }, avatar));
        var line = IDCardRenderer.NameRect;
        Assert.True(Difference(fox, owl, line, new SKPointI(line.Left, line.Top)) > 100, "the name does not show on its line");
        // Outside the name's line the two cards are the same.
        using var foxOutside = fox.Copy();
        using var owlOutside = owl.Copy();
        // The name's line is painted black on copies of both cards, so that whatever still differs
        // lies outside it.
        using (var a = new SKCanvas(foxOutside)) a.DrawRect(line, new SKPaint { Color = SKColors.Black });
        using (var b = new SKCanvas(owlOutside)) b.DrawRect(line, new SKPaint { Color = SKColors.Black });
        Assert.Equal(0, Difference(foxOutside, owlOutside, SKRectI.Create(0, 0, fox.Width, fox.Height)));
        // Dark ink on the light card: the name is drawn in the night navy.
        int ink = 0;
        // Counts the pixels with little red; the light card has high red values, so the dark ones
        // are the ink.
        for (int y = line.Top; y < line.Bottom; y++)
            for (int x = line.Left; x < line.Right; x++)
                if (fox.GetPixel(x, y).Red < 60) ink++;
        Assert.True(ink > 1500, "only " + ink + " dark pixels on the name's line");
    }

    [SkippableFact]
    public void A_name_in_a_script_the_card_face_lacks_is_written_in_a_face_that_has_it()
    {
        using var sans = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold);
        // The test needs a face without the character and another installed font that has it;
        // where either is missing it is skipped, not failed.
        Skip.If(FontFallback.Has(sans, '龙'), "the card's face has Chinese characters itself");
        Skip.If(FontFallback.For(sans, '龙') == null, "no font on this machine has Chinese characters (Debian: fonts-droid-fallback)");
        var runs = FontFallback.Runs("Fox 小龙", sans);
        // The text is split where the face has to change, and the space stays with the Latin run
        // because the first face can draw it.
        Assert.Equal(["Fox ", "小龙"], runs.Select(r => r.Text));
        Assert.Same(sans, runs[0].Face);
        Assert.True(FontFallback.Has(runs[1].Face, '小') && FontFallback.Has(runs[1].Face, '龙'));

        // Drawn in the card's face alone, both names would be the same two empty boxes.
        var avatar = Layers();
        using var dragon = Decode(IDCardRenderer.RenderPng(Card with { AgentName = "小龙" }, avatar));
        using var elephant = Decode(IDCardRenderer.RenderPng(Card with { AgentName = "大象" }, avatar));
        var line = IDCardRenderer.NameRect;
        Assert.True(Difference(dragon, elephant, line, new SKPointI(line.Left, line.Top)) > 100, "two Chinese names look the same on the card");
    }

    /// <summary>
    /// The long name must not spill over its line, and the empty one must be replaced by a word
    /// that also stays there.
    /// </summary>
    [Theory]
    [InlineData("A very long agent name that would never fit")]
    [InlineData("")]
    public void Long_and_missing_names_stay_on_their_line(string name)
    {
        var card = IDCard.For("uid", name, new DateTime(2025, 3, 12));
        var avatar = Layers();
        using var drawn = Decode(IDCardRenderer.RenderPng(card, avatar));
        // Setting the name through with goes round the replacement made in IDCard.For, so this
        // card has a truly empty line to compare with.
        using var plain = Decode(IDCardRenderer.RenderPng(card with { AgentName = "" }, avatar));
        var line = IDCardRenderer.NameRect;
        using var a = drawn.Copy();
        using var b = plain.Copy();
        using (var c = new SKCanvas(a)) c.DrawRect(line, new SKPaint { Color = SKColors.Black });
        using (var c = new SKCanvas(b)) c.DrawRect(line, new SKPaint { Color = SKColors.Black });
        Assert.Equal(0, Difference(a, b, SKRectI.Create(0, 0, a.Width, a.Height)));
        if (name.Length == 0) Assert.Equal("Unknown", card.AgentName);
    }

    [Fact]
    public void The_agent_number_comes_from_the_account_and_never_shows_it()
    {
        string number = IDCard.AgentNumberOf("uid-of-shadow-fox");
        Assert.Matches("^[0-9]{4}-[0-9]{4}$", number);
        // Another name and another date give the same number, so it depends on the account alone.
        Assert.Equal(number, IDCard.For("uid-of-shadow-fox", "Another Name", DateTime.Today).AgentNumber);
        Assert.NotEqual(number, IDCard.AgentNumberOf("uid-of-night-owl"));
        // Without an account there is no number, instead of one every such card would share.
        Assert.Equal(IDCard.NoAgentNumber, IDCard.For(null, "Shadow Fox", DateTime.Today).AgentNumber);
        Assert.Equal(IDCard.NoAgentNumber, IDCard.For("", null, DateTime.Today).AgentNumber);
        Assert.Equal("12 MAR 2025", Card.Issued);
        Assert.Equal("agent-id-shadow-fox-12-mar-2025.png", Card.FileName());
    }

    [Fact]
    public void A_second_card_of_the_same_day_is_kept_beside_the_first_and_a_card_appears_whole_or_not_at_all()
    {
        byte[] first = [1, 2, 3], second = [4, 5, 6];
        string a = Card.Save(pictures, first);
        string b = Card.Save(pictures, second);
        Assert.Equal(Path.Combine(pictures, "agent-id-shadow-fox-12-mar-2025.png"), a);
        Assert.Equal(Path.Combine(pictures, "agent-id-shadow-fox-12-mar-2025-2.png"), b);
        Assert.Equal(first, File.ReadAllBytes(a));
        Assert.Equal(second, File.ReadAllBytes(b));
        // Exactly two files also shows that no temporary file was left behind.
        Assert.Equal(2, Directory.GetFiles(pictures).Length);

        // The bytes go to a temporary file first: when that cannot be written, no card of that name exists at all.
        string third = Path.Combine(pictures, "agent-id-shadow-fox-12-mar-2025-3.png");
        // A folder placed where the temporary file would go makes the write fail. The name
        // contains the process and thread ids, so it only blocks a save made from this same
        // thread.
        Directory.CreateDirectory(third + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId);
        // Record is xUnit's class here, which catches the exception and returns it; in the code
        // breaker tests the same name is a property of their base class.
        var refused = Record.Exception(() => Card.Save(pictures, [7, 8, 9]));
        Assert.True(refused is IOException or UnauthorizedAccessException, refused?.ToString());
        Assert.False(File.Exists(third));
    }

    [Fact]
    public void The_id_card_button_saves_the_card_of_the_avatar_on_screen_in_the_pictures_folder_and_says_where()
    {
        StartAsAgentOn(Features.Home);
        Data.config.username = "Shadow Fox";
        // Marks the screen as already used, so that its first-use help does not get in the way of
        // the button.
        Data.application.featuresUsed.Add(Features.IDCreator);
        Shell.SwitchFeature(Features.IDCreator, true);
        RunUntilScreen(Features.IDCreator);
        var creator = Scene.FindAll<IDCreator>().Single();
        // The hair is changed after the screen opens, so the saved card has to be drawn from the
        // avatar now on screen.
        creator.avatarController.SetAttribute(ATTR_HAIR, 4, false, true);

        host.Press("ButtonIDCard");
        host.RunFrames(2);
        string file = Assert.Single(Directory.GetFiles(pictures));
        // Only the start of the name is checked, because the rest holds the date of the run.
        Assert.StartsWith("agent-id-shadow-fox-", Path.GetFileName(file));
        Assert.True(Shown(Shell.goPanelSuccess));
        Assert.Contains(pictures + Path.DirectorySeparatorChar, Shell.textPanelSuccess.text);
        Assert.Contains(Path.GetFileName(file), Shell.textPanelSuccess.text);
        using var card = Decode(File.ReadAllBytes(file));
        using var alone = IDCardRenderer.RenderAvatar(AvatarLayer.Of(creator.avatarController), IDCardRenderer.AvatarRect.Width);
        Assert.True(AvatarDifference(card, alone) <= 2);

        // The panel stands for the time the creator sets, so the wait is read from it, with a
        // little to spare.
        host.RunSeconds(creator.waitSuccess + 0.1);
        Assert.False(Shown(Shell.goCanvasOverlay));
    }

    [Fact]
    public void A_card_that_cannot_be_saved_says_so_and_the_screen_goes_on()
    {
        // A file where the pictures folder should be: nothing can be written there.
        Directory.CreateDirectory(pictures);
        // A folder cannot be created beneath a plain file, so saving fails whatever rights the
        // user running the tests has.
        string blocked = Path.Combine(pictures, "blocked");
        File.WriteAllText(blocked, "");
        PicturesFolder.Path = Path.Combine(blocked, "cards");
        StartAsAgentOn(Features.Home);
        Data.application.featuresUsed.Add(Features.IDCreator);
        Shell.SwitchFeature(Features.IDCreator, true);
        RunUntilScreen(Features.IDCreator);

        host.Press("ButtonIDCard");
        host.RunFrames(2);
        Assert.True(Shown(Shell.goPanelError));
        Assert.Equal("COULD NOT SAVE\nTHE ID CARD", Shell.textPanelError.text);
        Assert.True(Logged("IDCreator--SaveIDCard: could not save the card"));
        host.RunSeconds(Scene.FindAll<IDCreator>().Single().waitError + 0.1);
        // Press throws when something covers the button, so this call is itself the check that the
        // error panel has gone.
        host.Press("ButtonRandom");
    }
}
