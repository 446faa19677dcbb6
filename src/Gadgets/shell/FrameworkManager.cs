using System.Collections;
using System.Globalization;
using System.Numerics;
using Gadgets.Data;
using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The application shell: lives from the first frame to the last, switches features (screens) by name with a
/// back history, shows the navigation bars, decorations and overlays, turns the interface pane over for code
/// mode, and watches the data manager's change stamp to follow sign-in and sign-out.
/// </summary>
public sealed partial class FrameworkManager : Behaviour
{
    public const int NAV_NONE = 0;
    public const int NAV_MINIMUM = 1;
    public const int NAV_MAXIMUM = 2;

    /// <summary>What the status line would show while nothing writes it.</summary>
    public const string defaultNotification = "[Training] Inactive";

    // Set by the layout (FrameworkManager.Layout.cs); the shell never assigns them.
    public Camera worldCamera = null!;
    public Vector2 preserveAspectRatio = new(16, 9);
    public float horizontalFOV = 90f;
    public SceneObject interfacePane = null!;
    public float slerpFlip = 6f;
    public Text textUsername = null!;
    public Text? textStatus;
    public SceneObject goDecoMap = null!;
    public SceneObject goDecoSideItems = null!;
    public SceneObject goNoRemoteServiceWarning = null!;
    public SceneObject goMaxNavigation = null!;
    public AvatarController? avatarController;
    public SceneObject goMinNavigation = null!;
    public SceneObject goButtonMinNavigationBack = null!;
    public Text textMinNavigationTitle = null!;
    public SceneObject goNoNavigation = null!;
    public Text textNoNavigationTime = null!;
    public SceneObject goButtonNoNavigationBack = null!;
    public SceneObject goCanvasOverlay = null!;
    public SceneObject goPanelTransition = null!;
    public SceneObject goPanelLoading = null!;
    public SceneObject goPanelError = null!;
    public RectTransform rtImagePanelError = null!;
    public Text textPanelError = null!;
    public SceneObject goPanelSuccess = null!;
    public RectTransform rtImagePanelSuccess = null!;
    public Text textPanelSuccess = null!;

    public static FrameworkManager? instance;

    internal StickerManager? sticker;
    internal DataManager? data;
    internal float baseFieldOfView;
    internal Quaternion interfacePaneRotation = Quaternion.Identity;
    internal SceneObject? goFeature;
    internal string? targetFeature;
    internal string? navigationMinTitle;
    internal bool signedIn;
    internal int frameworkUpdated;
    internal bool postponeSwitchFeature;
    internal List<string> previousFeatures = [];
    /// <summary>The screen the last switch was asked from when that switch keeps history (a back button can return there), else null.</summary>
    internal string? openedFrom;
    /// <summary>The grown-up check's tries, shared by the gate of every screen.</summary>
    internal readonly GateTries gateTries = new();
    /// <summary>Set by the profile button; read and cleared by the ID creator.</summary>
    public bool resetAvatarInIDCreator;

    static AudioManager? Sounds => AudioManager.instance;

    protected internal override void Awake()
    {
        if (!BecomeSingleton(ref instance)) return;
        Log.Info("FrameworkManager--Awake: starting the shell on screen '" + Screens.ActiveName + "'");
        data = new DataManager();
        data.Init();
        if (!data.UsesRemoteService) ShowNoRemoteServiceWarning();
        baseFieldOfView = worldCamera.fieldOfView;
        ConfigureWorldCamera();
        Arrangement.Turned += OnWindowTurned;
        interfacePaneRotation = Quaternion.Identity;
        SetNavigation(NAV_NONE, false);
        SetOverlayNone();
    }

    protected internal override void Start()
    {
        sticker = StickerManager.instance;
        previousFeatures = [Features.Home];
        if (Screens.ActiveName == Features.Intro)
        {
            // The intro releases the first switch when it ends; until then requests only record the target.
            postponeSwitchFeature = true;
            SwitchFeature(Features.SignedOut, false);
        }
        Log.Info("FrameworkManager--Start: shell started, first target '" + targetFeature + "'");
    }

    protected internal override void OnDestroy()
    {
        Arrangement.Turned -= OnWindowTurned;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected internal override void Update()
    {
        if (data != null && data.propertiesUpdated > frameworkUpdated)
        {
            RefreshFramework(1f);
            frameworkUpdated = data.propertiesUpdated;
        }

        float t = Math.Clamp(Time.DeltaTime * slerpFlip, 0f, 1f);
        interfacePane.LocalRotation = Quaternion.Slerp(interfacePane.LocalRotation, interfacePaneRotation, t);

        if (goFeature is { IsDestroyed: false })
        {
            goFeature.LocalRotation = interfacePane.LocalRotation;
            goFeature.LocalPosition = interfacePane.LocalPosition;
        }

        // Set from characters: no new string a frame. The text keeps its layout while they are unchanged (frames
        // faster than a hundredth).
        if (goNoNavigation.ActiveInHierarchy)
        {
            Span<char> clock = stackalloc char[ClockTextMaxLength];
            textNoNavigationTime.SetText(clock[..ClockText(Time.SinceStart, clock)]);
        }

        if (Input.GetKeyDown(Key.Escape) && !FeatureUsesEscape()) PressShownBackButton();
    }

    /// <summary>Escape first closes what the feature has open (a picker), if anything.</summary>
    bool FeatureUsesEscape() =>
        goFeature is { IsDestroyed: false } feature && feature.GetComponentsInChildren<IUsesEscape>().Any(part => part.UseEscape());

    /// <summary>Escape on a desktop: presses the bar's back button when one shows and a finger could press it.</summary>
    void PressShownBackButton()
    {
        foreach (var back in new[] { goButtonMinNavigationBack, goButtonNoNavigationBack })
            if (Automation.CanPress(back))
            {
                back.GetComponent<Button>()?.Click();
                return;
            }
    }

    /// <summary>Minutes (at least two digits), seconds and hundredths since the start: 83.456 s reads 01:23:45.</summary>
    public static string ClockText(double seconds)
    {
        Span<char> clock = stackalloc char[ClockTextMaxLength];
        return new string(clock[..ClockText(seconds, clock)]);
    }

    /// <summary>Room for the longest clock text: any minutes a long holds (sign included), then ":ss:hh".</summary>
    const int ClockTextMaxLength = 32;

    /// <summary>Writes <see cref="ClockText(double)"/> into <paramref name="into"/> and returns its length.</summary>
    static int ClockText(double seconds, Span<char> into)
    {
        long minutes = (long)Math.Floor(seconds / 60);
        int wholeSeconds = (int)Math.Floor(seconds % 60);
        int hundredths = (int)Math.Floor(seconds * 100 % 100);
        // Digits written by hand: formatting the three numbers with "00" allocated 72 B on every call.
        int at = 0;
        if (minutes is >= 0 and < 10) into[at++] = '0';
        if (!minutes.TryFormat(into[at..], out int written, default, CultureInfo.InvariantCulture))
            throw new ArgumentException("too short for the clock's text", nameof(into));
        at += written;
        at = TwoDigits(into, TwoDigits(into, at, wholeSeconds), hundredths);
        return at;
    }

    /// <summary>Writes ':' and <paramref name="value"/> (0-99) as two digits at <paramref name="at"/>; returns the end.</summary>
    static int TwoDigits(Span<char> into, int at, int value)
    {
        into[at] = ':';
        into[at + 1] = (char)('0' + value / 10);
        into[at + 2] = (char)('0' + value % 10);
        return at + 3;
    }

    // ---- Features -------------------------------------------------------------------------------------------

    /// <summary>Each feature calls this first when it starts: its root follows the pane, its canvases draw through the world camera.</summary>
    public void AttachFeature(SceneObject _go)
    {
        goFeature = _go;
        foreach (var canvas in _go.GetComponentsInChildren<Canvas>()) canvas.worldCamera = worldCamera;
    }

    public void SetNavigation(int _navigation, bool _showButtonBack)
    {
        goMaxNavigation.SetActive(_navigation == NAV_MAXIMUM);
        goMinNavigation.SetActive(_navigation == NAV_MINIMUM);
        goNoNavigation.SetActive(_navigation == NAV_NONE);
        goButtonMinNavigationBack.SetActive(_showButtonBack);
        goButtonNoNavigationBack.SetActive(_showButtonBack);
        // A screen without a back button starts a new chain of screens.
        if (!_showButtonBack) previousFeatures = [];
        SetDecos(false, false);
    }

    public void SetNavigationMinTitle(string _title, bool _cache)
    {
        textMinNavigationTitle.text = _title != "" ? _title : navigationMinTitle ?? "";
        if (_cache) navigationMinTitle = _title;
    }

    public void SetDecos(bool _showSideItems, bool _showMap)
    {
        goDecoSideItems.SetActive(_showSideItems);
        goDecoMap.SetActive(_showMap);
    }

    /// <summary>True the first time a feature is opened by this agent; that first use is recorded and saved.</summary>
    public bool IsFeatureFirstUse(string _feature)
    {
        if (data?.application == null) return true;
        return data.RecordFeatureUsed(_feature);
    }

    public void SwitchFeature(string? _feature, bool _history)
    {
        if (_history) previousFeatures.Add(Screens.ActiveName);
        openedFrom = _history ? Screens.ActiveName : null;
        targetFeature = _feature;
        if (_feature == null || postponeSwitchFeature || _feature == Screens.ActiveName) return;
        StartRoutine("ChangeFeature", ChangeFeature());
    }

    IEnumerator ChangeFeature()
    {
        SetOverlayTransition();
        SetCodeMode(false, 0, true);
        sticker?.HideAll();
        // Let the transition panel be drawn before the screen goes.
        yield return Wait.EndOfFrame;
        if (targetFeature != null)
        {
            Log.Info("FrameworkManager--ChangeFeature: loading '" + targetFeature + "' from '" + Screens.ActiveName + "'");
            Screens.Load(targetFeature);
        }
        SetOverlayNone();
        Sounds?.StopSfx(AudioManager.Sfx.SFX_TYPING);
        // The screen that was being read is gone.
        Speech.Stop();
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_FEATURE);
    }

    public void SetPostponeSwitchFeature(bool _postpone)
    {
        postponeSwitchFeature = _postpone;
        if (!_postpone) SwitchFeature(targetFeature, true);
    }

    public void OnButtonBack()
    {
        string destination = Features.Home;
        if (previousFeatures.Count > 0)
        {
            destination = previousFeatures[^1];
            previousFeatures.RemoveAt(previousFeatures.Count - 1);
        }
        SwitchFeature(destination, false);
    }

    public void OnButtonSettings()
    {
        if (Screens.ActiveName != Features.Settings) SwitchFeature(Features.Settings, true);
        else OnButtonBack();
    }

    public void OnButtonUserProfile()
    {
        resetAvatarInIDCreator = true;
        SwitchFeature(Features.IDCreator, true);
    }

    // ---- Overlays -------------------------------------------------------------------------------------------

    public void SetOverlayNone()
    {
        goCanvasOverlay.SetActive(false);
        goPanelTransition.SetActive(false);
        goPanelLoading.SetActive(false);
        goPanelError.SetActive(false);
        goPanelSuccess.SetActive(false);
    }

    public void SetOverlayLoading()
    {
        SetOverlayNone();
        goCanvasOverlay.SetActive(true);
        goPanelLoading.SetActive(true);
    }

    public void SetOverlaySuccess(string _message) => ShowMessagePanel(goPanelSuccess, rtImagePanelSuccess, textPanelSuccess, _message);

    public void SetOverlayError(string _message) => ShowMessagePanel(goPanelError, rtImagePanelError, textPanelError, _message);

    void ShowMessagePanel(SceneObject panel, RectTransform image, Text text, string? message)
    {
        message ??= "";
        SetOverlayNone();
        if (message.Length > 0) image.size = MessagePanelSize(message.Length);
        goCanvasOverlay.SetActive(true);
        text.text = message;
        panel.SetActive(true);
        // Read as it appears, for a child who cannot read it yet.
        ReadAloud.Say(message, panel);
    }

    /// <summary>How long a notice stays up.</summary>
    public float waitNotice = 1.5f;

    /// <summary>
    /// Tells the agent, over whatever screen shows, of an account change that has ended after its screen was left
    /// (a late answer): the success panel shows the message for a moment, then goes.
    /// </summary>
    public void ShowNotice(string _message)
    {
        Log.Info("FrameworkManager--ShowNotice: '" + _message.Replace("\n", " ", StringComparison.Ordinal) + "'");
        SetOverlaySuccess(_message);
        StopRoutine("Notice");
        StartRoutine("Notice", HideNotice());
    }

    IEnumerator HideNotice()
    {
        yield return Wait.Seconds(waitNotice);
        if (goPanelSuccess.ActiveSelf) SetOverlayNone();
    }

    /// <summary>1480 wide; 320 high for one line of up to 17 characters, 80 more per 18 characters, at most 880.</summary>
    public static Vector2 MessagePanelSize(int characters) => Design.Portrait
        ? new(940, Math.Min(1400, characters / 11 * 80 + 320))
        : new(1480, Math.Min(880, characters / 18 * 80 + 320));

    /// <summary>Used only by the feature switch; a shown success or loading panel stays.</summary>
    public void SetOverlayTransition()
    {
        if (goPanelSuccess.ActiveSelf || goPanelLoading.ActiveSelf) return;
        SetOverlayNone();
        goCanvasOverlay.SetActive(true);
        goPanelTransition.SetActive(true);
    }

    // ---- Code mode ------------------------------------------------------------------------------------------

    /// <summary>
    /// Turns the pane to the code side (180°) or back to the front (0°). The start angle picks the direction
    /// of the turn, since the per-frame interpolation takes the shorter arc.
    /// </summary>
    public void SetCodeMode(bool _codeMode, int _direction, bool _instant)
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        if (!_instant) Sounds?.PlaySfx(AudioManager.Sfx.SFX_CODE_MODE);
        if (_codeMode)
        {
            interfacePane.LocalRotation = AboutVertical(_direction);
            interfacePaneRotation = AboutVertical(180);
        }
        else
        {
            interfacePane.LocalRotation = AboutVertical(179);
            interfacePaneRotation = AboutVertical(0);
        }
        if (_instant) interfacePane.LocalRotation = interfacePaneRotation;
    }

    static Quaternion AboutVertical(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    // ---- Sign-in watch --------------------------------------------------------------------------------------

    public void RefreshFrameworkImmediately() => RefreshFramework(0f);

    void RefreshFramework(float _wait) => StartRoutine("RefreshFramework", RefreshFrameworkAfter(_wait));

    IEnumerator RefreshFrameworkAfter(float _wait)
    {
        Log.Info("FrameworkManager--RefreshFramework: refreshing after '" + _wait.ToString(CultureInfo.InvariantCulture) + "' second(s)");
        yield return Wait.Seconds(_wait);
        var config = data?.config;
        ShowUsername(config?.username ?? "Unknown");
        if (data?.application != null) avatarController?.SetAttributes(data.application.avatarStates, false);
        if (config == null) yield break;
        if (signedIn && !config.signedIn)
        {
            signedIn = false;
            SwitchFeature(Features.SignedOut, false);
        }
        else if (!signedIn && config.signedIn)
        {
            signedIn = true;
            SwitchFeature(Features.Home, false);
        }
    }

    /// <summary>"&lt;/Agent NAME&gt;", written into the bar's text: a refresh runs a second into every screen.</summary>
    void ShowUsername(string name)
    {
        const string Before = "</Agent ";
        int length = Before.Length + name.Length + 1;
        var bar = new CharWriter(length <= 256 ? stackalloc char[length] : new char[length]);
        bar.Append(Before);
        bar.Append(name);
        bar.Append('>');
        textUsername.SetText(bar.Written);
    }

    // ---- Camera and notices ---------------------------------------------------------------------------------

    /// <summary>
    /// On a window narrower than the design ratio the vertical field of view grows so that the horizontal one
    /// stays <see cref="horizontalFOV"/>; otherwise the laid-out field of view is kept.
    /// </summary>
    public void ConfigureWorldCamera()
    {
        // The design canvas turns with the window: the camera stands where a canvas of its height fills the laid-out view.
        preserveAspectRatio = new Vector2(Screen.DesignWidth, Screen.DesignHeight);
        horizontalFOV = DesignHorizontalFieldOfView(baseFieldOfView);
        var at = worldCamera.gameObject.LocalPosition;
        worldCamera.gameObject.LocalPosition = at with { Z = CameraDistance(baseFieldOfView) };
        float r = preserveAspectRatio.X / preserveAspectRatio.Y;
        float s = Screen.Height == 0 ? r : (float)Screen.Width / Screen.Height;
        if (s < r)
        {
            float halfHorizontal = horizontalFOV * 0.5f * MathF.PI / 180f;
            worldCamera.fieldOfView = 2f * MathF.Atan(MathF.Tan(halfHorizontal) / worldCamera.aspect) * 180f / MathF.PI;
        }
        else worldCamera.fieldOfView = baseFieldOfView;
        Log.Info("FrameworkManager--ConfigureWorldCamera: screen " + Screen.Width + " x " + Screen.Height
            + ", vertical field of view " + worldCamera.fieldOfView.ToString("0.##", CultureInfo.InvariantCulture) + " degrees");
    }

    /// <summary>The window turned: the camera is fitted to the other design canvas, and a message shown is sized for it.</summary>
    void OnWindowTurned(bool portrait)
    {
        ConfigureWorldCamera();
        if (textPanelError.text.Length > 0) rtImagePanelError.size = MessagePanelSize(textPanelError.text.Length);
        if (textPanelSuccess.text.Length > 0) rtImagePanelSuccess.size = MessagePanelSize(textPanelSuccess.text.Length);
    }

    public void ShowNoRemoteServiceWarning() => goNoRemoteServiceWarning.SetActive(true);
}
