using System.Globalization;
using System.Text;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.UI;

namespace Lifeline.Proof;

/// <summary>What a searched flick has to bring about.</summary>
public enum SearchGoal
{
    /// <summary>A clean win: the first outcome is the win.</summary>
    Win,

    /// <summary>A loss after the level's feedback has shown (the lose panel's tests want one).</summary>
    DeathAfterPopUp,

    /// <summary>A win that also fills the fever meter past full.</summary>
    WinWithFever,
}

/// <summary>
/// The search for one flick that does what a recording needs: every drag on a grid, pressed at the
/// screen centre, in an order shuffled once per level so near neighbours (which mostly do the same)
/// are not all tried first. Workers on every core take the candidates in that order, and the answer
/// is the first candidate in the order that succeeds, not the first to finish: the same level gives
/// the same flick and the same count on any machine.
/// </summary>
public static class FlickSearch
{
    public const float FrameInterval = 1f / 60f;

    /// <summary>The frame the searched flick presses on; the level has settled by then.</summary>
    public const int PressFrame = 40;

    /// <summary>Frames a candidate is played for before it counts as no outcome.</summary>
    public const int MaxFrames = 900;

    /// <summary>Frames played after the outcome, so the finish panel comes up as a player sees it.</summary>
    public const int AfterOutcomeFrames = 70;

    /// <param name="PopUp">Whether a pop-up (a praise word, +1, BOING!) showed before the end.</param>
    /// <param name="Errors">Errors the engine logged while playing.</param>
    public readonly record struct Played(string Outcome, long Frame, bool PopUp = false, long FeverFrame = -1, int Errors = 0, string? FirstError = null);

    /// <summary>One candidate: a drag by (dx, dy) pixels over a number of frames.</summary>
    public readonly record struct Candidate(float Dx, float Dy, int Frames);

    /// <summary>The found flick, or none; <paramref name="Tried"/> counts candidates in order up to and including it.</summary>
    public sealed record Found(Candidate Flick, string Script, Played Play, int Tried);

    /// <summary>Candidates a level has: three drag lengths in time over a 29 × 29 grid of drags, less the empty one.</summary>
    public const int CandidateCount = 3 * 29 * 29 - 3;

    /// <summary>Every candidate of a level in the order the search tries them.</summary>
    public static IReadOnlyList<Candidate> Candidates(int level)
    {
        var candidates = new List<Candidate>();
        foreach (int frames in new[] { 8, 6, 10 })
        {
            for (float dy = -280; dy <= 280; dy += 20)
            {
                for (float dx = -280; dx <= 280; dx += 20)
                {
                    if (dx != 0 || dy != 0)
                    {
                        candidates.Add(new Candidate(dx, dy, frames));
                    }
                }
            }
        }
        var rnd = new Random(level * 7919 + 1);
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            int j = rnd.Next(i + 1);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        return candidates;
    }

    /// <summary>One flick as an input script: press at the screen centre, drag by (dx, dy) over the candidate's frames.</summary>
    public static string Flick(Candidate c, int start = PressFrame)
    {
        var sb = new StringBuilder();
        sb.Append("# a flick found by the flick search\n");
        sb.Append("dt ").Append(FrameInterval.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        const float x0 = 270, y0 = 420;
        sb.Append(FormattableString.Invariant($"{start} down {x0} {y0}\n"));
        for (int i = 1; i < c.Frames; i++)
        {
            float t = i / (float)c.Frames;
            sb.Append(FormattableString.Invariant($"{start + i} move {x0 + c.Dx * t:0.#} {y0 + c.Dy * t:0.#}\n"));
        }
        sb.Append(FormattableString.Invariant($"{start + c.Frames} up {x0 + c.Dx:0.#} {y0 + c.Dy:0.#}\n"));
        return sb.ToString();
    }

    /// <summary>Whether a played candidate does what <paramref name="goal"/> asks; a logged error spoils any.</summary>
    public static bool Meets(Played r, SearchGoal goal) => r.Errors == 0 && goal switch
    {
        SearchGoal.Win => r.Outcome == "won",
        SearchGoal.DeathAfterPopUp => r.Outcome == "lost" && r.PopUp,
        SearchGoal.WinWithFever => r.Outcome == "won" && r.FeverFrame >= 0,
        _ => false,
    };

    /// <summary>
    /// Plays <paramref name="script"/> on build index <paramref name="level"/> headless; with
    /// <paramref name="trace"/>, writes the hero's state every tenth frame. Cancelling stops within a frame.
    /// </summary>
    public static Played Play(string contentRoot, int level, string script, int maxFrames = MaxFrames, TextWriter? trace = null, CancellationToken cancel = default, string scriptName = "search")
    {
        var e = ProofEngines.New(contentRoot, out var errors);
        e.InputSource = InputScript.Parse(script, scriptName);
        var s = new GameSession(e, level);
        bool popUp = false;
        long fever = -1;
        for (int f = 0; f < maxFrames; f++)
        {
            cancel.ThrowIfCancellationRequested();
            s.Frame(FrameInterval);
            popUp = popUp || PopUpShown(e);
            if (fever < 0 && e.FindFirst<FeverBar>() is { reachedMax: true })
            {
                fever = f;
            }
            if (trace != null && f % 10 == 0)
            {
                Trace(trace, e, s, f);
            }
            if (s.Outcome != "playing" && LevelUI.ui != null && LevelUI.ui.Outcome != LevelUI.LevelOutcome.Playing)
            {
                // Let the finish panel come up, as a player would see it. The first outcome is
                // the one that counts: a hero killed on the way whose body still lands home is no
                // clean win for a recording.
                string first = s.Outcome;
                for (int k = 0; k < AfterOutcomeFrames; k++)
                {
                    cancel.ThrowIfCancellationRequested();
                    s.Frame(FrameInterval);
                }
                return new Played(first, f, popUp, fever, errors.Count, errors.First);
            }
        }
        return new Played(s.Outcome, maxFrames, popUp, fever, errors.Count, errors.First);
    }

    /// <summary>
    /// Tries the candidates of <paramref name="level"/> on <paramref name="workers"/> threads until one
    /// meets <paramref name="goal"/>; null when none does. <paramref name="tried"/> is told how many
    /// candidates have been played so far and how many there are (from any worker thread).
    /// </summary>
    public static Found? Run(string contentRoot, int level, SearchGoal goal, int workers, Action<int, int>? tried = null, CancellationToken cancel = default)
    {
        var candidates = Candidates(level);
        int total = candidates.Count;
        int next = -1, best = int.MaxValue, done = 0;
        var results = new Played[total];
        void Work()
        {
            while (!cancel.IsCancellationRequested)
            {
                int i = Interlocked.Increment(ref next);
                // Past the best win so far nothing can beat it; below it every candidate must be
                // played, or a win earlier in the order could be missed.
                if (i >= total || i > Volatile.Read(ref best))
                {
                    return;
                }
                var r = Play(contentRoot, level, Flick(candidates[i]), cancel: cancel);
                results[i] = r;
                if (Meets(r, goal))
                {
                    for (int b = Volatile.Read(ref best); i < b; b = Volatile.Read(ref best))
                    {
                        if (Interlocked.CompareExchange(ref best, i, b) == b)
                        {
                            break;
                        }
                    }
                }
                tried?.Invoke(Interlocked.Increment(ref done), total);
            }
        }
        try
        {
            ProofThreads.Run(workers, "flick search", Work, cancel);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            throw new InvalidOperationException($"the flick search broke on build index {level}: {ex.Message}", ex);
        }
        return best == int.MaxValue ? null : new Found(candidates[best], Flick(candidates[best]), results[best], best + 1);
    }

    private static bool PopUpShown(Engine e)
    {
        var elements = e.Interface.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is TextLabel { Message: MessageKind.Float } l && l.Text.Length > 0 && l.Color.A > 0.002f && !l.HiddenByLayout)
            {
                return true;
            }
        }
        return false;
    }

    private static void Trace(TextWriter trace, Engine e, GameSession s, int f)
    {
        var hero = e.FindObject("Hero");
        var end = e.FindObject("RopeEnd");
        var pb = hero?.GetComponent<Lifeline.Game.Hero.PlayerBrain>();
        var rope = e.FindObject("Rope")?.GetComponent<Lifeline.Platform.Ropes.Rope>();
        var zone = e.FindObject("HomeZone")?.GetComponent<Lifeline.Game.Hero.EndTrigger>();
        trace.WriteLine(FormattableString.Invariant(
            $"{f,4} hero {V(hero?.Transform.Position)} end {V(end?.Transform.Position)} state {pb?.myState} stack {pb?.hasStack} rope {rope?.RestLength:0.00}/{rope?.MeasuredLength:0.00} away {zone?.isAway} {s.Outcome}"));
    }

    private static string V(System.Numerics.Vector3? v) =>
        v is { } x ? FormattableString.Invariant($"({x.X:0.00},{x.Y:0.00},{x.Z:0.00})") : "-";
}
