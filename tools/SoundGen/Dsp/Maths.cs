namespace SoundGen.Dsp;

/// <summary>
/// Elementary functions built from additions, multiplications and exact scalings only. Math.Sin, Exp and
/// the like come from the platform's C library and may differ in the last bit between systems and
/// versions; these give the same bits everywhere, so a render is byte for byte the same on every machine.
/// Accuracy is within a few units in the last place over the ranges a synthesiser uses.
/// </summary>
public static class Maths
{
    private const double PiOver2Hi = 1.5707963267341256e+00; // π/2 split in two, so the reduction stays exact
    private const double PiOver2Lo = 6.0771005065061922e-11;
    private const double TwoOverPi = 0.63661977236758134;
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double Ln2 = 0.69314718055994530942;
    private const double Ln10 = 2.30258509299404568402;

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out long quadrant);
        return quadrant switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out long quadrant);
        return quadrant switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    public static double Tan(double x) => Sin(x) / Cos(x);

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709) return double.PositiveInfinity;
        if (x < -745) return 0;
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2Hi - k * Ln2Lo;
        // Taylor series of e^r for |r| <= ln2 / 2, in Horner form: fourteen terms are past double precision.
        double sum = 1 + r * (1 + r * (1.0 / 2 + r * (1.0 / 6 + r * (1.0 / 24 + r * (1.0 / 120 + r * (1.0 / 720 + r * (1.0 / 5040
            + r * (1.0 / 40320 + r * (1.0 / 362880 + r * (1.0 / 3628800 + r * (1.0 / 39916800 + r * (1.0 / 479001600
            + r * (1.0 / 6227020800 + r * (1.0 / 87178291200))))))))))))));
        return Math.ScaleB(sum, (int)k);
    }

    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            e++;
        }
        // log m = 2 atanh(s) with s = (m - 1) / (m + 1), |s| <= 0.172.
        double s = (m - 1) / (m + 1), z = s * s;
        double sum = s * (1 + z * (1.0 / 3 + z * (1.0 / 5 + z * (1.0 / 7 + z * (1.0 / 9 + z * (1.0 / 11 + z * (1.0 / 13 + z * (1.0 / 15
            + z * (1.0 / 17 + z * (1.0 / 19 + z * (1.0 / 21 + z * (1.0 / 23 + z * (1.0 / 25)))))))))))));
        return 2 * sum + e * Ln2;
    }

    public static double Log10(double x) => Log(x) / Ln10;

    /// <summary>x to the power y for x > 0 (the only case a synthesiser needs: ratios and decibels); 0 for x = 0.</summary>
    public static double Pow(double x, double y)
    {
        if (x == 0) return y == 0 ? 1 : 0;
        return Exp(y * Log(x));
    }

    public static double Tanh(double x)
    {
        double a = Math.Abs(x);
        if (a > 20) return Math.Sign(x);
        if (a < 1e-4) return x - x * x * x / 3;
        double e = Exp(2 * a);
        double t = (e - 1) / (e + 1);
        return x < 0 ? -t : t;
    }

    // x as r + quadrant·π/2 with |r| <= π/4, the range the kernels are accurate over.
    private static double Reduce(double x, out long quadrant)
    {
        double k = Math.Round(x * TwoOverPi);
        quadrant = (long)k & 3;
        return x - k * PiOver2Hi - k * PiOver2Lo;
    }

    // Taylor series on |r| <= π/4; the last terms are below double precision there.
    private static double SinKernel(double r)
    {
        double r2 = r * r;
        return r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880 + r2 * (-1.0 / 39916800
            + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000))))))));
    }

    private static double CosKernel(double r)
    {
        double r2 = r * r;
        return 1 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
            + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
    }
}
