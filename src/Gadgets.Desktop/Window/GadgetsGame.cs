using System.Diagnostics;
using Gadgets.Desktop.Cli;
using Gadgets.Desktop.Rendering;
using Gadgets.Desktop.Sound;
using Gadgets.Platform;
using Gadgets.Shell;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Gadgets.Desktop.Window;

/// <summary>
/// The MonoGame window that runs the app: real-time frames into <see cref="Engine.Tick"/>, the scene drawn where
/// the engine raises its draw, input from mouse, touch and keyboard, sound to the device, and screenshots for
/// scripts. Runs with --frames stop after that many frames; runs with --script when the script ends.
/// </summary>
internal sealed class GadgetsGame : Game
{
    /// <summary>Longest frame fed to the engine: after a stall the game slows down rather than jumping ahead.</summary>
    const float MaxFrameSeconds = 0.1f;

    readonly GraphicsDeviceManager graphics;
    readonly AppOptions options;
    readonly FrameStats? stats;
    readonly DesktopInput input = new();
    readonly Stopwatch frameClock = new();
    SceneRenderer? renderer;
    SoundOutput? sound;
    bool soundOpened;
    ScriptRunner? script;
    double drawMs;
    long frames;

    public int ExitCode { get; private set; }
    /// <summary>True once the window and its graphics device exist: failures before that mean there is no usable display.</summary>
    public bool WindowReady { get; private set; }
    bool firstFrameShown;
    /// <summary>True once the first screen is up and the work that waits for it has been started (once).</summary>
    bool firstScreenUp;
    /// <summary>Whether the last frame drawn had every picture it shows; the first such frame is the one --stats times.</summary>
    bool lastFrameComplete;
    /// <summary>How long the first frame and screenshots wait for their pictures.</summary>
    static readonly TimeSpan PictureWait = TimeSpan.FromSeconds(10);

    readonly (int width, int height) opening;
    readonly Task firstScreen;

    readonly Action firstFrameShownCallback;
    /// <summary>The pictures of the first screen's other parts (hidden panels, popups), read once the first frame is shown.</summary>
    string[]? picturesToRead;

    /// <param name="configured">The app's set-up under way on another thread (<see cref="GadgetsApp.Configure"/>).</param>
    /// <param name="firstFrameShown">Called once, when the first complete frame is on screen (what waits for the first screen starts then).</param>
    public GadgetsGame(AppOptions options, FrameStats? stats, Task configured, Action firstFrameShown)
    {
        this.options = options;
        this.stats = stats;
        firstFrameShownCallback = firstFrameShown;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferMultiSampling = false,
            PreferredDepthStencilFormat = DepthFormat.None,
            // Automated runs go as fast as they can; people get frames in step with the display.
            SynchronizeWithVerticalRetrace = options.Frames == null && options.ScriptFile == null,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = Product.Name;

        // The first screen is built for the opening size on another thread while the window and its device are
        // made; nothing on this thread touches the scene until LoadContent has waited for it.
        // The machine's capture devices, unless a file stands in for the microphone; they are looked for (and the
        // sound system opened for them) only when a screen first asks.
        if (options.MicFile == null) Gadgets.Platform.Microphone.UseDevices(DesktopMicrophone.FindAll);
        opening = WindowSizing.Opening(options.Width, options.Height);
        firstScreen = configured.ContinueWith(done =>
        {
            done.GetAwaiter().GetResult();
            (Screen.Width, Screen.Height) = opening;
            GadgetsApp.Start(options.StartScreen);
            // The first frame's pictures are made at their sizes on pool threads while the window and device come up;
            // the rest of the screen's pictures are read after that frame, so they do not compete with it for cores.
            PictureCache.Prerender(SceneRenderer.PicturesOfFrame(opening.width, opening.height));
            picturesToRead = [.. Scene.FindAll<Image>(includeInactive: true).Select(i => i.sprite).OfType<string>()];
        }, TaskScheduler.Default);
    }

    protected override void Initialize()
    {
        graphics.PreferredBackBufferWidth = opening.width;
        graphics.PreferredBackBufferHeight = opening.height;
        graphics.ApplyChanges();
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        Window.TextInput += (_, e) => Input.TextEntered(e.Character);
        Window.KeyDown += (_, e) => input.KeyPressed(e.Key);
        Window.KeyUp += (_, e) => input.KeyReleased(e.Key);
        base.Initialize();
    }

    protected override void LoadContent()
    {
        WindowReady = true;
        renderer = new SceneRenderer(GraphicsDevice);
        if (stats != null) stats.DrawnLastFrame = renderer.Counters.ToString;
        if (options.RecordFrame != null) renderer.RecordFrames();
        Engine.Draw += DrawScene;
        firstScreen.GetAwaiter().GetResult();
        SetScreenSize();
        // A window that did not open at the size asked for (a window manager's choice) gets its camera fitted again.
        if ((Screen.Width, Screen.Height) != opening) FrameworkManager.instance?.ConfigureWorldCamera();
        if (options.ScriptFile != null)
        {
            script = HeadlessRun.LoadScript(options.ScriptFile, TakeScreenshot);
            if (script == null)
            {
                ExitCode = ScriptFailure.ExitCode;
                End();
            }
        }
    }

    /// <summary>
    /// A resized window gets a back buffer of its new size and a camera fitted to its new shape, so a narrower
    /// window still shows the whole width of the pane.
    /// </summary>
    void FollowWindowSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == graphics.PreferredBackBufferWidth && bounds.Height == graphics.PreferredBackBufferHeight) return;
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        graphics.ApplyChanges();
        if (!WindowReady) return;
        SetScreenSize();
        FrameworkManager.instance?.ConfigureWorldCamera();
    }

    void SetScreenSize()
    {
        Screen.Width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        Screen.Height = GraphicsDevice.PresentationParameters.BackBufferHeight;
    }

    protected override void Update(GameTime gameTime)
    {
        // The first frame needs no sound device (the mixer keeps time on the game clock until one attaches), so
        // the device is opened once that frame is shown, not before it.
        if (firstFrameShown && !soundOpened)
        {
            soundOpened = true;
            sound = AlsaMessages.Quiet(SoundOutput.Open);
        }
        input.Poll();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        SetScreenSize();
        script?.BeforeFrame();
        float dt = Math.Clamp((float)gameTime.ElapsedGameTime.TotalSeconds, 0f, MaxFrameSeconds);
        drawMs = 0;
        long allocatedBefore = stats == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        frameClock.Restart();
        Engine.Tick(dt);
        double totalMs = frameClock.Elapsed.TotalMilliseconds;
        stats?.Add(totalMs - drawMs, drawMs, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        base.Draw(gameTime);
        frames++;

        if (script is { Finished: true })
        {
            ExitCode = script.ExitCode;
            End();
        }
        else if (options.Frames is { } limit && frames >= limit)
        {
            ExitCode = script?.EndAfterFrameLimit(limit) ?? 0;
            End();
        }
    }

    /// <summary>True once the run is ending: this frame is its last.</summary>
    bool ending;

    void End()
    {
        ending = true;
        Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        renderer?.FrameShown();
        firstFrameShown = true;
        if (lastFrameComplete) stats?.MarkFirstFrame();
        // Once the first screen is up (or, should its pictures be late, a frame after that); not for a run that
        // ends with this frame.
        if ((lastFrameComplete || frames > 1) && !ending && !firstScreenUp)
        {
            firstScreenUp = true;
            // The work that starts now runs beside the frames, behind them.
            BackgroundPriority.Start();
            if (picturesToRead != null) PictureCache.Prepare(picturesToRead);
            picturesToRead = null;
            firstFrameShownCallback();
        }
    }

    /// <summary>
    /// The engine's draw point: the scene onto the back buffer. The first frame waits for its pictures, so the
    /// window never shows the first screen without them; later frames never wait (a new picture shows when made).
    /// </summary>
    void DrawScene()
    {
        if (renderer == null) return;
        long started = Stopwatch.GetTimestamp();
        if (firstFrameShown) renderer.DrawFrame();
        else if (!renderer.DrawFrameWithAllPictures(PictureWait))
            Log.Warning("GadgetsGame--Draw: some pictures of the first screen were not ready after " + PictureWait.TotalSeconds + " s");
        lastFrameComplete = !renderer.Pictures.Pending;
        drawMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// A script's screenshot, taken when the script asks (before this frame's input): the scene as the last frame
    /// left it. Pictures are made on a worker; a screenshot waits for them so that it shows the whole screen.
    /// </summary>
    void TakeScreenshot(string path)
    {
        if (renderer == null) return;
        if (!renderer.DrawFrameWithAllPictures(PictureWait))
            Log.Warning("Script--Screenshot: some pictures were not ready after " + PictureWait.TotalSeconds + " s");
        try { Screenshot.Save(GraphicsDevice, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Script--Screenshot: cannot write '" + path + "': " + e.Message);
        }
    }

    protected override void UnloadContent()
    {
        Engine.Draw -= DrawScene;
        if (options.RecordFrame is { } file && renderer != null && !renderer.SaveFrames(file)) ExitCode = 1;
        sound?.Dispose();
        if (stats != null && renderer != null) stats.PicturesKept = renderer.Pictures.Summary();
        renderer?.Dispose();
        base.UnloadContent();
    }
}
