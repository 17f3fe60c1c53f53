using Lifeline.Tests.Desktop;

namespace Lifeline.Bench;

/// <summary>
/// How alike two screenshots look: the structural similarity of their brightness (1 for the same
/// picture), averaged over an 11-pixel Gaussian window as it is usually measured. Used to judge
/// whether a cheaper way of drawing changes what a player sees:
/// <code>dotnet run -c Release --project bench -- --ssim before.png after.png</code>
/// </summary>
public static class PictureCompare
{
    private const int Radius = 5;
    private const double Sigma = 1.5;

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--ssim");
        if (at < 0 || at + 2 >= args.Length)
        {
            Console.Error.WriteLine("usage: --ssim A.png B.png");
            return 2;
        }
        try
        {
            double ssim = Ssim(Png.Read(args[at + 1]), Png.Read(args[at + 2]));
            Console.WriteLine(FormattableString.Invariant($"ssim: {ssim:F4}"));
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ssim: {e.Message}");
            return 1;
        }
    }

    /// <summary>The mean structural similarity of two pictures of one size.</summary>
    public static double Ssim(Png a, Png b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            throw new ArgumentException($"the pictures differ in size ({a.Width}×{a.Height} and {b.Width}×{b.Height})");
        }
        int w = a.Width, h = a.Height;
        var x = Luma(a);
        var y = Luma(b);
        var xx = new double[x.Length];
        var yy = new double[x.Length];
        var xy = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            xx[i] = x[i] * x[i];
            yy[i] = y[i] * y[i];
            xy[i] = x[i] * y[i];
        }
        var kernel = Kernel();
        var mx = Blur(x, w, h, kernel);
        var my = Blur(y, w, h, kernel);
        var sxx = Blur(xx, w, h, kernel);
        var syy = Blur(yy, w, h, kernel);
        var sxy = Blur(xy, w, h, kernel);
        const double c1 = 0.01 * 255 * (0.01 * 255);
        const double c2 = 0.03 * 255 * (0.03 * 255);
        double sum = 0;
        int count = 0;
        // Only where the whole window lies inside the picture.
        for (int j = Radius; j < h - Radius; j++)
        {
            for (int i = Radius; i < w - Radius; i++)
            {
                int k = j * w + i;
                double vx = sxx[k] - mx[k] * mx[k];
                double vy = syy[k] - my[k] * my[k];
                double cov = sxy[k] - mx[k] * my[k];
                sum += (2 * mx[k] * my[k] + c1) * (2 * cov + c2) / ((mx[k] * mx[k] + my[k] * my[k] + c1) * (vx + vy + c2));
                count++;
            }
        }
        return count == 0 ? 1.0 : sum / count;
    }

    private static double[] Luma(Png p)
    {
        var rgb = p.Rgb;
        var l = new double[p.Width * p.Height];
        for (int i = 0; i < l.Length; i++)
        {
            l[i] = 0.299 * rgb[i * 3] + 0.587 * rgb[i * 3 + 1] + 0.114 * rgb[i * 3 + 2];
        }
        return l;
    }

    private static double[] Kernel()
    {
        var k = new double[2 * Radius + 1];
        double total = 0;
        for (int i = -Radius; i <= Radius; i++)
        {
            k[i + Radius] = Math.Exp(-i * i / (2 * Sigma * Sigma));
            total += k[i + Radius];
        }
        for (int i = 0; i < k.Length; i++)
        {
            k[i] /= total;
        }
        return k;
    }

    /// <summary>The Gaussian-weighted mean round each pixel, rows then columns; edges clamp.</summary>
    private static double[] Blur(double[] src, int w, int h, double[] k)
    {
        var rows = new double[src.Length];
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                double s = 0;
                for (int t = -Radius; t <= Radius; t++)
                {
                    s += k[t + Radius] * src[j * w + Math.Clamp(i + t, 0, w - 1)];
                }
                rows[j * w + i] = s;
            }
        }
        var result = new double[src.Length];
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                double s = 0;
                for (int t = -Radius; t <= Radius; t++)
                {
                    s += k[t + Radius] * rows[Math.Clamp(j + t, 0, h - 1) * w + i];
                }
                result[j * w + i] = s;
            }
        }
        return result;
    }
}
