namespace Lifeline.Proof;

/// <summary>
/// Threads of their own for every engine a proof makes. A thread's last engine stays its ambient
/// one (what the game's static names answer for), so an engine made on the window's thread would
/// stand in for the editor's own until its next frame, and one made on a pool thread would be kept
/// alive there; a proof thread takes its engines with it when it ends.
/// </summary>
internal static class ProofThreads
{
    /// <summary>
    /// Runs <paramref name="body"/> on <paramref name="count"/> threads and waits for them all. A
    /// cancel ends the bodies quietly and is thrown here once they have stopped; any other failure
    /// is thrown here, the first one.
    /// </summary>
    public static void Run(int count, string name, Action body, CancellationToken cancel)
    {
        Exception? failure = null;
        void Guarded()
        {
            try
            {
                body();
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref failure, ex, null);
            }
        }
        var threads = new Thread[Math.Max(1, count)];
        for (int t = 0; t < threads.Length; t++)
        {
            // Below the window's thread, so the editor keeps drawing while every core searches.
            threads[t] = new Thread(Guarded) { IsBackground = true, Name = $"{name} {t + 1}", Priority = ThreadPriority.BelowNormal };
            threads[t].Start();
        }
        foreach (var t in threads)
        {
            t.Join();
        }
        if (failure != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
        cancel.ThrowIfCancellationRequested();
    }

    /// <summary>The value of <paramref name="body"/>, worked out on a thread of its own.</summary>
    public static T One<T>(string name, Func<T> body, CancellationToken cancel = default)
    {
        T result = default!;
        Run(1, name, () => result = body(), cancel);
        return result;
    }
}
