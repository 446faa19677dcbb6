using System.Collections;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// A pretend fingerprint scanner: the agent holds a finger on each target in turn for a fixed time; once every
/// target is scanned the screen shows "ACCESS GRANTED" and moves on to Home.
/// </summary>
public sealed partial class BiometricScanner : Behaviour
{
    // Set by the layout.
    public float scanDuration = 2f;
    public float scanCompleteDuration = 1f;
    public string[] messagePrompts = [];
    public string messageScanning = "";
    public string messageApproved = "";
    public Color colorScanActive;
    public Color colorScanInactive;
    public float waitSuccess = 2f;
    public SceneObject goImageBgScan = null!;
    public Text textMessage = null!;
    public SceneObject[] gosScan = [];
    /// <summary>How far above and below the centre the scan line sweeps while a finger rests, and how fast.</summary>
    public float scanlineSweep = 120f;
    public float scanlineSweepsPerSecond = 0.8f;
    /// <summary>The fingerprint of a scanned target turns this colour, so the child sees which are done.</summary>
    public Color colorScanned = Color.White;

    internal FrameworkManager? framework;
    internal Image[] imagesFill = [];
    internal Image[] imagesButton = [];
    internal Image[] imagesScanline = [];
    /// <summary>Per target: its fingerprint (image 2, which the scan itself leaves alone) and the colour it was laid out in.</summary>
    internal Image[] imagesFingerprint = [];
    Color[] colorsFingerprint = [];
    internal Button[] buttonsScan = [];
    internal int scanIndex;
    internal float scanC;
    internal bool scanCompleted;
    float scanlineTime;

    static AudioManager? Sounds => AudioManager.instance;

    protected internal override void Start()
    {
        // Opened from Home the scanner is a gadget like the others, with a way back; after sign-up it is the last
        // step in, and only a completed scan leads on.
        bool openedFromHome = FrameworkManager.instance?.openedFrom == Features.Home;
        framework = Features.Enter(Features.Of(Features.BiometricScanner) with { ButtonBack = openedFromHome }, gameObject);
        int count = gosScan.Length;
        imagesFill = new Image[count];
        imagesButton = new Image[count];
        imagesScanline = new Image[count];
        buttonsScan = new Button[count];
        imagesFingerprint = new Image[count];
        colorsFingerprint = new Color[count];
        goImageBgScan.SetActive(false);
        for (int i = 0; i < count; i++)
        {
            var images = gosScan[i].GetComponentsInChildren<Image>();
            imagesFill[i] = images[0];
            imagesButton[i] = images[1];
            imagesScanline[i] = images[3];
            imagesFingerprint[i] = images[2];
            colorsFingerprint[i] = images[2].color;
            buttonsScan[i] = gosScan[i].GetComponentInChildren<Button>()!;
        }
        scanIndex = 0;
        UpdateScanTargets();
    }

    bool AllDone => scanIndex >= gosScan.Length;

    public void UpdateScanTargets()
    {
        scanC = 0;
        scanCompleted = false;
        for (int i = 0; i < gosScan.Length; i++)
        {
            imagesButton[i].color = i == scanIndex ? colorScanActive : colorScanInactive;
            buttonsScan[i].gameObject.SetActive(i == scanIndex);
            imagesFill[i].gameObject.SetActive(false);
            imagesScanline[i].gameObject.SetActive(false);
            imagesFingerprint[i].color = i < scanIndex ? colorScanned : colorsFingerprint[i];
        }
        if (!AllDone)
        {
            textMessage.text = messagePrompts[scanIndex];
            // Read with its words lit; a finger on the scanner changes the text and so ends the reading.
            ReadAloud.instance?.Read(textMessage.gameObject, textMessage);
            return;
        }
        framework?.SetOverlaySuccess("ACCESS GRANTED");
        StartRoutine("GoHome", GoHome());
    }

    IEnumerator GoHome()
    {
        yield return Wait.Seconds(waitSuccess);
        framework?.SwitchFeature(Features.Home, false);
    }

    public void OnButtonScanDown()
    {
        if (scanCompleted || AllDone) return;
        goImageBgScan.SetActive(true);
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_SCANNER);
        textMessage.text = messageScanning;
        imagesFill[scanIndex].gameObject.SetActive(true);
        imagesScanline[scanIndex].gameObject.SetActive(true);
        buttonsScan[scanIndex].gameObject.SetActive(true);
        scanC = scanDuration;
        scanlineTime = 0;
        ShowProgress();
    }

    public void OnButtonScanUp()
    {
        if (scanCompleted || AllDone) return;
        goImageBgScan.SetActive(false);
        Sounds?.StopSfx(AudioManager.Sfx.SFX_SCANNER);
        textMessage.text = messagePrompts[scanIndex];
        imagesFill[scanIndex].gameObject.SetActive(false);
        imagesScanline[scanIndex].gameObject.SetActive(false);
        // The hold is lost: the next touch starts again from the full duration.
        scanC = 0;
    }

    protected internal override void Update()
    {
        if (!(scanC > 0)) return;
        scanC -= Time.DeltaTime;
        if (!scanCompleted)
        {
            if (scanC > 0)
            {
                ShowProgress();
                return;
            }
            scanCompleted = true;
            scanC = scanCompleteDuration;
            textMessage.text = messageApproved;
            goImageBgScan.SetActive(false);
            imagesFill[scanIndex].gameObject.SetActive(false);
            imagesScanline[scanIndex].gameObject.SetActive(false);
            imagesFingerprint[scanIndex].color = colorScanned;
            Sounds?.StopSfx(AudioManager.Sfx.SFX_SCANNER);
            Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        }
        else if (scanC <= 0)
        {
            scanIndex++;
            scanC = 0;
            UpdateScanTargets();
            Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        }
    }

    /// <summary>While a finger rests the fill rises with the hold and the scan line sweeps up and down the target.</summary>
    void ShowProgress()
    {
        imagesFill[scanIndex].fillAmount = scanDuration > 0 ? Math.Clamp(1f - scanC / scanDuration, 0f, 1f) : 1f;
        scanlineTime += Time.DeltaTime;
        var line = imagesScanline[scanIndex].gameObject;
        float y = scanlineSweep * MathF.Sin(scanlineTime * scanlineSweepsPerSecond * 2f * MathF.PI);
        line.LocalPosition = line.LocalPosition with { Y = y };
    }
}
