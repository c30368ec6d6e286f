/*
 * Compares the engine's easing curves with a second calculation of the same formulas in double
 * precision. Reference supplies the expected value and leaves the bounce curves to OutBounce. The
 * data methods read the curves from the Ease enum, so a newly added one is tested at once and
 * fails until Reference has a case for it. The exact end points, the clamping and a few literal
 * values are checked without Reference.
 */
using Curbcut.Engine.Tweens;

namespace Curbcut.Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Sets how far the back curves swing past their ends. InBack is negative while t is below S /
    /// (S + 1), about 0.63.
    /// </summary>
    private const double S = 1.70158;

    // Penner's equations in their original (time, begin, change, duration) form with b = 0, c = 1, d = 1,
    // written independently of the engine's rearranged float versions.
    private static double Reference(Ease ease, double t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            case Ease.InOutQuad:
                // Doubling sends the first half to 0..1 and the second to 1..2, which t-- then
                // brings back to 0..1. For 0.75: 1.5, then 0.5, and the result is 0.875.
                t *= 2;
                if (t < 1) { return 0.5 * t * t; }
                t--;
                return -0.5 * ((t * (t - 2)) - 1);
            case Ease.InCubic: return t * t * t;
            // Shifts t to -1..0, where the cube climbs from -1 to 0; adding 1 lifts it to 0..1.
            // For 0.5 that is -0.125 + 1 = 0.875.
            case Ease.OutCubic: t--; return (t * t * t) + 1;
            case Ease.InOutCubic:
                t *= 2;
                if (t < 1) { return 0.5 * t * t * t; }
                t -= 2;
                return 0.5 * ((t * t * t) + 2);
            case Ease.InQuart: return t * t * t * t;
            // An even power loses the sign, so it falls from 1 to 0 here and must be negated: 0.5
            // gives -(0.0625 - 1) = 0.9375.
            case Ease.OutQuart: t--; return -((t * t * t * t) - 1);
            case Ease.InOutQuart:
                t *= 2;
                if (t < 1) { return 0.5 * t * t * t * t; }
                t -= 2;
                return -0.5 * ((t * t * t * t) - 2);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t--; return (t * t * t * t * t) + 1;
            case Ease.InOutQuint:
                t *= 2;
                if (t < 1) { return 0.5 * t * t * t * t * t; }
                t -= 2;
                return 0.5 * ((t * t * t * t * t) + 2);
            case Ease.InSine: return 1 - Math.Cos(t * (Math.PI / 2));
            case Ease.OutSine: return Math.Sin(t * (Math.PI / 2));
            case Ease.InOutSine: return -0.5 * (Math.Cos(Math.PI * t) - 1);
            // The power alone would give 2^-10, about 0.001, at the start; the test makes it
            // exactly 0. OutExpo needs the same at its end.
            case Ease.InExpo: return t == 0 ? 0 : Math.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return t == 1 ? 1 : -Math.Pow(2, -10 * t) + 1;
            case Ease.InOutExpo:
                if (t == 0) { return 0; }
                if (t == 1) { return 1; }
                t *= 2;
                if (t < 1) { return 0.5 * Math.Pow(2, 10 * (t - 1)); }
                t--;
                return 0.5 * (-Math.Pow(2, -10 * t) + 2);
            case Ease.InCirc: return -(Math.Sqrt(1 - (t * t)) - 1);
            case Ease.OutCirc: t--; return Math.Sqrt(1 - (t * t));
            case Ease.InOutCirc:
                t *= 2;
                if (t < 1) { return -0.5 * (Math.Sqrt(1 - (t * t)) - 1); }
                t -= 2;
                return 0.5 * (Math.Sqrt(1 - (t * t)) + 1);
            case Ease.InBack: return t * t * (((S + 1) * t) - S);
            case Ease.OutBack: t--; return (t * t * (((S + 1) * t) + S)) + 1;
            case Ease.InOutBack:
                {
                    // The in-out form uses a larger value, about 2.595, for both halves. They meet
                    // at 0.5 whatever s is.
                    double s = S * 1.525;
                    t *= 2;
                    if (t < 1) { return 0.5 * (t * t * (((s + 1) * t) - s)); }
                    t -= 2;
                    return 0.5 * ((t * t * (((s + 1) * t) + s)) + 2);
                }
            case Ease.InElastic:
                {
                    if (t == 0) { return 0; }
                    if (t == 1) { return 1; }
                    // p is the period of the sine and s a quarter of it. At the end, where the
                    // shifted t is 0, the sine is therefore -1 and the curve meets 1.
                    double p = 0.3, s = p / 4;
                    t--;
                    return -(Math.Pow(2, 10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p));
                }
            case Ease.OutElastic:
                {
                    if (t == 0) { return 0; }
                    if (t == 1) { return 1; }
                    double p = 0.3, s = p / 4;
                    return (Math.Pow(2, -10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p)) + 1;
                }
            case Ease.InOutElastic:
                {
                    if (t == 0) { return 0; }
                    if (t == 1) { return 1; }
                    double p = 0.3 * 1.5, s = p / 4;
                    // Maps 0..1 to -1..1, so the sign tells the halves apart. At 0 both formulas
                    // give 0.5, so the curve has no jump.
                    t = (t * 2) - 1;
                    if (t < 0) { return -0.5 * (Math.Pow(2, 10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p)); }
                    return (Math.Pow(2, -10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p) * 0.5) + 1;
                }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5 ? (1 - OutBounce(1 - (2 * t))) * 0.5 : (OutBounce((2 * t) - 1) * 0.5) + 0.5;
            // Throwing makes a curve without a formula fail instead of passing unchecked.
            default: throw new ArgumentOutOfRangeException(nameof(ease));
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness, the later ones shifted to their own lowest point and
    /// raised. For t = 0.5 the second applies: 0.5 - 1.5 / 2.75 is about -0.04545, its square times
    /// 7.5625 is 0.015625, and adding 0.75 gives 0.765625.
    /// </summary>
    private static double OutBounce(double t)
    {
        if (t < 1 / 2.75) { return 7.5625 * t * t; }
        if (t < 2 / 2.75) { t -= 1.5 / 2.75; return (7.5625 * t * t) + 0.75; }
        if (t < 2.5 / 2.75) { t -= 2.25 / 2.75; return (7.5625 * t * t) + 0.9375; }
        t -= 2.625 / 2.75;
        return (7.5625 * t * t) + 0.984375;
    }

    public static TheoryData<Ease, float> EveryCurveAtSamplePoints()
    {
        var data = new TheoryData<Ease, float>();
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            // These fractions are exact in binary, so widening them to double adds no error. The
            // middle point is where the in-out curves change formula.
            foreach (float t in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
            {
                data.Add(e, t);
            }
        }
        return data;
    }

    public static TheoryData<Ease> EveryCurve()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCurveAtSamplePoints))]
    public void Curve_MatchesThePublishedEquation(Ease ease, float t)
    {
        Assert.Equal(Reference(ease, t), Easing.Evaluate(ease, t), 1e-5);
    }

    [Theory]
    [MemberData(nameof(EveryCurve))]
    public void Curve_StartsAtExactlyZeroAndEndsAtExactlyOne_AndClampsOutsideTheRange(Ease ease)
    {
        // No tolerance here, so that a finished tween lands on its target and not just near it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN is neither below 0 nor above 1, so a clamp made of those two comparisons alone would
        // let it through.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// Literal results guard against a mistake shared by Reference and the engine.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625)]
    public void Curve_GivesKnownValues(Ease ease, float t, double expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5);
    }
}
