// Evaluates the easing curves: t in 0..1 to the covered share (0 at the start, 1 at the end).
namespace Sorvik.Engine;

/// <summary>
/// Maps a tween's elapsed share of time to the share of the way covered, as a stateless calculation
/// that picks one formula per easing kind.
/// </summary>
public static class EaseCurves
{
    public static float Evaluate(Ease ease, float t)
    {
        // Out-of-range times land exactly on 0 or 1, which the equality tests in the exponential
        // cases rely on.
        t = Math.Clamp(t, 0f, 1f);
        // InOut kinds join two mirrored halves at 0.5: InOutQuad gives 0.125 at 0.25 and 0.875 at
        // 0.75. The exponential formulas only approach their ends (2^-10 is about 0.001), hence
        // the explicit 0 and 1. Linear and undefined values return t.
        return ease switch
        {
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - MathF.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2,
            Ease.InQuint => t * t * t * t * t,
            Ease.OutQuint => 1 - MathF.Pow(1 - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2,
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            _ => t,
        };
    }
}
