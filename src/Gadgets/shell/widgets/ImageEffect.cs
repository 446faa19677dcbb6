/*
 * Fades an image back and forth: Start stores its colour, and Update eases the alpha towards one
 * limit, turning near it; without an Image, Update does nothing.
 */
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>Makes an image pulse in opacity between two alphas, easing a slightly random share each frame.</summary>
public sealed class ImageEffect : Behaviour
{
    public bool enablePulse = true;
    public float pulseMin = 0.5f;
    public float pulseMax = 1f;
    public float lerpPulse = 0.95f;
    public float pulseVary = 0.02f;
    public Image? image;
    public Color colorOrig;
    public bool pulseUp;

    protected internal override void Start()
    {
        Log.Warning("ImageEffect--Start: depricated helper script.");
        image = GetComponent<Image>();
        if (image == null) return;
        colorOrig = image.color;
        if (enablePulse) image.Alpha = (pulseMin + pulseMax) / 2f;
    }

    protected internal override void Update()
    {
        if (!enablePulse || image == null) return;
        var current = image.color;
        // Easing only nears its target, so the turn comes 0.01 short: with the defaults, rising
        // ends above 0.99 and falling below 0.51.
        pulseUp = pulseUp ? current.a <= pulseMax - 0.01f : current.a < pulseMin + 0.01f;
        var target = colorOrig.WithAlpha(pulseUp ? pulseMax : pulseMin);
        // The share of the distance kept, not covered: by default 0.95 / 1.02 to 0.95, about 93 to
        // 95% per frame, so the speed follows the frame rate.
        float remaining = Math.Clamp(lerpPulse / GameRandom.Range(1f, 1f + pulseVary), 0f, 1f);
        image.color = new Color(
            target.r + (current.r - target.r) * remaining,
            target.g + (current.g - target.g) * remaining,
            target.b + (current.b - target.b) * remaining,
            target.a + (current.a - target.a) * remaining);
    }
}
