using System.Globalization;
using System.Text;

namespace Lifeline.Bench;

/// <summary>
/// The difficulty curve the levels are laid out on, judged from soak figures: the tutorial easy, each
/// level a little harder than the one before, the last third hard, the finale the hardest, and every
/// pull home short. The bench judges the full soak with <see cref="FullSoak"/>; a test judges a
/// small slice with room for its sampling error.
/// </summary>
public static class SoakCurve
{
    /// <summary>One level's figures, as printed by the soak.</summary>
    public sealed record Figures(int Level, double OneFlickPct, double EpisodePct, float PullP95, float PullLongest, int Unresolved, int OneFlicks, int Episodes)
    {
        public static Figures Of(SoakBench.Tally t) =>
            new(t.Level, t.OneFlickWinPct, t.EpisodeWinPct, t.PullP95, t.LongestRescue, t.Unresolved, t.OneFlicks, t.Episodes);
    }

    /// <summary>
    /// How strictly a curve is judged. <paramref name="Slack"/> is how many points a rate may miss its
    /// bound by (sampling error); <paramref name="Rise"/> how many points the one-flick rate may rise from
    /// one level to the next.
    /// </summary>
    public sealed record Bounds(double Slack, double Rise);

    public static readonly Bounds FullSoak = new(Slack: 0, Rise: 3);

    public const double TutorialOneFlickMin = 30;
    public const double LateOneFlickMax = 3;
    public const double LateEpisodeMin = 3;
    public const double LateEpisodeMax = 15;
    public const double EpisodeMin = 1;
    public const float PullP95Max = 3f;
    public const float PullLongestMax = 4.5f;

    /// <summary>The levels of the last third of the game, out of <paramref name="count"/> levels numbered from 1.</summary>
    public static int LastThirdFrom(int count) => count - count / 3 + 1;

    /// <summary>Everything wrong with the curve, one line each; empty when it holds.</summary>
    public static List<string> Check(IReadOnlyList<Figures> levels, Bounds b)
    {
        var faults = new List<string>();
        var byLevel = levels.OrderBy(f => f.Level).ToList();
        if (byLevel.Count == 0)
        {
            faults.Add("no levels");
            return faults;
        }
        string P(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        var tutorial = byLevel[0];
        if (tutorial.OneFlickPct < TutorialOneFlickMin - b.Slack)
        {
            faults.Add($"level {tutorial.Level} (tutorial): one flick wins {P(tutorial.OneFlickPct)} %, under {P(TutorialOneFlickMin)} %");
        }
        for (int i = 1; i < byLevel.Count; i++)
        {
            double rise = byLevel[i].OneFlickPct - byLevel[i - 1].OneFlickPct;
            if (rise > b.Rise + b.Slack)
            {
                faults.Add($"level {byLevel[i].Level}: one flick wins {P(byLevel[i].OneFlickPct)} %, {P(rise)} points more than level {byLevel[i - 1].Level}");
            }
        }
        int late = LastThirdFrom(byLevel.Count);
        foreach (var f in byLevel)
        {
            if (f.EpisodePct < EpisodeMin - Math.Min(b.Slack, EpisodeMin))
            {
                faults.Add($"level {f.Level}: episodes win {P(f.EpisodePct)} %, under {P(EpisodeMin)} %");
            }
            if (f.Level >= late)
            {
                if (f.OneFlickPct > LateOneFlickMax + b.Slack)
                {
                    faults.Add($"level {f.Level} (last third): one flick wins {P(f.OneFlickPct)} %, over {P(LateOneFlickMax)} %");
                }
                if (f.EpisodePct < LateEpisodeMin - b.Slack || f.EpisodePct > LateEpisodeMax + b.Slack)
                {
                    faults.Add($"level {f.Level} (last third): episodes win {P(f.EpisodePct)} %, outside {P(LateEpisodeMin)}-{P(LateEpisodeMax)} %");
                }
            }
            if (f.PullP95 > PullP95Max)
            {
                faults.Add($"level {f.Level}: 95 % of pulls home end within {f.PullP95.ToString("0.00", CultureInfo.InvariantCulture)} s, over {PullP95Max} s");
            }
            if (f.PullLongest > PullLongestMax)
            {
                faults.Add($"level {f.Level}: the longest pull home took {f.PullLongest.ToString("0.00", CultureInfo.InvariantCulture)} s, over {PullLongestMax} s");
            }
            if (f.Unresolved != 0)
            {
                faults.Add($"level {f.Level}: {f.Unresolved} rescues unresolved");
            }
        }
        var finale = byLevel[^1];
        foreach (var f in byLevel.Take(byLevel.Count - 1))
        {
            // The finale is the hardest: no other level is lost more often, counted in episodes (single
            // flicks of the last third are all near nothing).
            if (f.EpisodePct < finale.EpisodePct - b.Slack)
            {
                faults.Add($"level {finale.Level} (finale): episodes win {P(finale.EpisodePct)} %, more than level {f.Level}'s {P(f.EpisodePct)} %");
            }
        }
        return faults;
    }

    /// <summary>The per-level table of the soak, for the eye and for the issue's evidence.</summary>
    public static string Table(IReadOnlyList<Figures> levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level  one-flick %  episode %  pull p95 s  pull longest s  unresolved");
        foreach (var f in levels.OrderBy(f => f.Level))
        {
            sb.AppendLine(FormattableString.Invariant($"{f.Level,5}  {f.OneFlickPct,11:0.0}  {f.EpisodePct,9:0.0}  {f.PullP95,10:0.00}  {f.PullLongest,14:0.00}  {f.Unresolved,10}"));
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>
    /// The curve as a picture: one-flick and episode win rate per level on a 0-100 % scale, the last
    /// third shaded, the bounds dashed.
    /// </summary>
    public static string Svg(IReadOnlyList<Figures> levels, string caption)
    {
        var list = levels.OrderBy(f => f.Level).ToList();
        const int W = 720, H = 430, L = 60, R = 20, T = 56, B = 60;
        double pw = W - L - R, ph = H - T - B;
        int n = Math.Max(list.Count, 1);
        double X(int i) => L + (n == 1 ? pw / 2 : pw * i / (n - 1));
        double Y(double pct) => T + ph * (1 - Math.Clamp(pct, 0, 100) / 100);
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\" font-family=\"sans-serif\" font-size=\"12\">\n");
        sb.Append(CultureInfo.InvariantCulture, $"<rect width=\"{W}\" height=\"{H}\" fill=\"#ffffff\"/>\n");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{W / 2}\" y=\"22\" text-anchor=\"middle\" font-size=\"15\" font-weight=\"bold\">Difficulty: win rate per level</text>\n");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{W / 2}\" y=\"40\" text-anchor=\"middle\" font-size=\"11\" fill=\"#777777\">{System.Security.SecurityElement.Escape(caption)}</text>\n");
        if (list.Count > 1)
        {
            int late = list.FindIndex(f => f.Level >= LastThirdFrom(list.Count));
            if (late >= 0)
            {
                double x0 = (X(late - 1 < 0 ? 0 : late - 1) + X(late)) / 2;
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x0)}\" y=\"{T}\" width=\"{F(L + pw - x0)}\" height=\"{F(ph)}\" fill=\"#f3ecff\"/>\n");
                sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{F((x0 + L + pw) / 2)}\" y=\"{T + 14}\" text-anchor=\"middle\" fill=\"#6a4fa3\">last third</text>\n");
            }
        }
        for (int pct = 0; pct <= 100; pct += 20)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{L}\" y1=\"{F(Y(pct))}\" x2=\"{F(L + pw)}\" y2=\"{F(Y(pct))}\" stroke=\"#dddddd\"/>\n");
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{L - 8}\" y=\"{F(Y(pct) + 4)}\" text-anchor=\"end\">{pct} %</text>\n");
        }
        foreach (double bound in new[] { TutorialOneFlickMin, LateEpisodeMax, LateOneFlickMax })
        {
            sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{L}\" y1=\"{F(Y(bound))}\" x2=\"{F(L + pw)}\" y2=\"{F(Y(bound))}\" stroke=\"#999999\" stroke-dasharray=\"4 4\"/>\n");
        }
        for (int i = 0; i < list.Count; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(X(i))}\" y=\"{T + ph + 18}\" text-anchor=\"middle\">{list[i].Level}</text>\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(L + pw / 2)}\" y=\"{T + ph + 36}\" text-anchor=\"middle\">level (build index)</text>\n");
        void Series(Func<Figures, double> value, string colour, string name, int legendRow)
        {
            var pts = string.Join(" ", list.Select((f, i) => $"{F(X(i))},{F(Y(value(f)))}"));
            sb.Append(CultureInfo.InvariantCulture, $"<polyline points=\"{pts}\" fill=\"none\" stroke=\"{colour}\" stroke-width=\"2.5\"/>\n");
            for (int i = 0; i < list.Count; i++)
            {
                sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{F(X(i))}\" cy=\"{F(Y(value(list[i])))}\" r=\"3.5\" fill=\"{colour}\"/>\n");
            }
            double ly = T + ph + 52 - 0;
            double lx = L + legendRow * 220;
            sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{F(lx)}\" y1=\"{F(ly - 4)}\" x2=\"{F(lx + 24)}\" y2=\"{F(ly - 4)}\" stroke=\"{colour}\" stroke-width=\"2.5\"/>\n");
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(lx + 30)}\" y=\"{F(ly)}\">{name}</text>\n");
        }
        Series(f => f.OneFlickPct, "#e4572e", "one flick wins", 0);
        Series(f => f.EpisodePct, "#2e86ab", "an episode of flicks wins", 1);
        sb.Append("</svg>\n");
        return sb.ToString();
    }
}
