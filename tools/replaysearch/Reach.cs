using System.Globalization;
using System.Text;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Proof;

namespace Lifeline.Tools;

/// <summary>
/// Where a single random flick takes the hero: the level is played with its friends taken away, from
/// the soak's seeded single flicks, and every half-metre cell the hero passes through while far enough
/// from home to win (and before anything killed him) is counted once per flick. A friend placed in a
/// cell is reached by about that share of first flicks, which is what the one-flick win rate measures.
/// </summary>
public static class Reach
{
    private const float Cell = 0.5f;
    private const float MinX = -6f, MaxX = 6f, MinY = -5f, MaxY = 13f;

    public static int Run(int level, int flicks)
    {
        int cols = (int)((MaxX - MinX) / Cell), rows = (int)((MaxY - MinY) / Cell);
        var hits = new int[cols, rows];
        var seen = new bool[cols, rows];
        int died = 0;
        for (int i = 0; i < flicks; i++)
        {
            var script = InputScript.Parse(SoakEpisodes.OneFlickEpisode(SoakEpisodes.OneFlickStream(seed: 1, level, i)), "reach");
            Array.Clear(seen);
            if (Fly(level, script, seen))
            {
                died++;
            }
            for (int x = 0; x < cols; x++)
            {
                for (int y = 0; y < rows; y++)
                {
                    hits[x, y] += seen[x, y] ? 1 : 0;
                }
            }
        }
        var sb = new StringBuilder();
        sb.AppendLine(FormattableString.Invariant($"level {level}: {flicks} single flicks, friends taken away; {died} died; per cell the share (%) that passed it far enough from home"));
        for (int y = rows - 1; y >= 0; y--)
        {
            sb.Append(FormattableString.Invariant($"{MinY + (y + 0.5f) * Cell,5:0.0} "));
            for (int x = 0; x < cols; x++)
            {
                int pct = (int)MathF.Round(100f * hits[x, y] / Math.Max(1, flicks));
                sb.Append(pct == 0 ? "  ." : pct >= 100 ? " ##" : FormattableString.Invariant($"{pct,3}"));
            }
            sb.AppendLine();
        }
        sb.Append("      ");
        for (int x = 0; x < cols; x += 2)
        {
            sb.Append(FormattableString.Invariant($"{MinX + (x + 0.5f) * Cell,6:0.0}"));
        }
        Console.WriteLine(sb.ToString());
        return 0;
    }

    /// <summary>Plays one flick; marks the cells the hero passed far enough from home; true when he died.</summary>
    private static bool Fly(int level, InputScript script, bool[,] seen)
    {
        var e = new Engine(new EngineOptions { ContentRoot = GameContent.FindContentRoot(), Registry = GameContent.Registry, Log = new Log { WriteToStandardError = false } });
        e.InputSource = script;
        var s = new GameSession(e, level);
        bool cleared = false;
        for (long f = 0; f < script.LastFrame + 60 * 10; f++)
        {
            s.Frame(1f / 60f);
            var hero = e.FindObject("Hero");
            var zone = e.FindFirst<EndTrigger>();
            if (hero == null || zone == null)
            {
                continue;
            }
            if (!cleared)
            {
                for (var p = e.FindFirst<PlayerStackPickup>(); p != null; p = e.FindFirst<PlayerStackPickup>())
                {
                    p.GameObject.SetActive(false);
                }
                cleared = true;
            }
            if (s.Outcome == "lost")
            {
                return true;
            }
            var hp = hero.Transform.Position;
            float rope = zone.Rope?.MeasuredLength ?? 0f;
            if (!zone.FarEnough(System.Numerics.Vector3.Distance(hp, zone.Transform.Position), rope))
            {
                continue;
            }
            int cx = (int)MathF.Floor((hp.X - MinX) / Cell), cy = (int)MathF.Floor((hp.Y - MinY) / Cell);
            if (cx >= 0 && cy >= 0 && cx < seen.GetLength(0) && cy < seen.GetLength(1))
            {
                seen[cx, cy] = true;
            }
        }
        return false;
    }
}
