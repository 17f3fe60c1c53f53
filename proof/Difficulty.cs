using Lifeline.Platform.Core;

namespace Lifeline.Proof;

/// <summary>
/// How hard a level is for a player's first flick: the share of the soak's seeded random single
/// flicks that win it, played on several threads. Flick i of a seed is the soak's flick i, so the
/// figure for n flicks is the one a soak of n single flicks prints for the level.
/// </summary>
public static class Difficulty
{
    public static DifficultyFigure Measure(string contentRoot, int level, int seed, int flicks, int workers, Action<int, int>? played = null, CancellationToken cancel = default)
    {
        int next = -1, won = 0, errors = 0, done = 0;
        void Work()
        {
            for (int i = Interlocked.Increment(ref next); i < flicks && !cancel.IsCancellationRequested; i = Interlocked.Increment(ref next))
            {
                LoggedErrors? seen = null;
                Engine NewEngine() => ProofEngines.New(contentRoot, out seen);
                var (_, r) = SoakEpisodes.PlayOneFlick(seed, level, i, NewEngine, cancel);
                if (r.Outcome == "won")
                {
                    Interlocked.Increment(ref won);
                }
                Interlocked.Add(ref errors, seen?.Count ?? 0);
                played?.Invoke(Interlocked.Increment(ref done), flicks);
            }
        }
        try
        {
            ProofThreads.Run(Math.Clamp(workers, 1, Math.Max(1, flicks)), "difficulty", Work, cancel);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            throw new InvalidOperationException($"measuring build index {level} broke: {ex.Message}", ex);
        }
        return new DifficultyFigure(seed, flicks, won, errors);
    }
}
