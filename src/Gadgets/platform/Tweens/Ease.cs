/*
 * Turns a tween's linear progress into eased progress: Tween.Apply passes its curve and t here,
 * then hands the result to the tween's setter.
 */
namespace Gadgets.Platform;

public enum Ease { Default, Linear, OutQuint, InOutQuad, OutQuad, OutBack }

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Only the input is clamped; OutBack still overshoots, giving about 1.088 at t = 0.5.
        t = Math.Clamp(t, 0f, 1f);
        // A tween that names no curve gets a gentle ease-out.
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutQuint => 1f - MathF.Pow(1f - t, 5),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2) / 2f,
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3) + 1.70158f * MathF.Pow(t - 1f, 2),
            Ease.OutQuad or Ease.Default => 1f - (1f - t) * (1f - t),
            _ => t,
        };
    }
}
