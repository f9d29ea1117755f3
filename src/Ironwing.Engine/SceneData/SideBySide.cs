namespace Ironwing.Engine;

/// <summary>
/// Work spread over the calling thread and the thread pool's: each item is taken by the first
/// thread free, in order. A plain loop over a shared counter, where a parallel loop's generic
/// machinery would be compiled the first time a check reaches it.
/// </summary>
internal static class SideBySide
{
    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1 and returns once all have run; the body must not throw.</summary>
    public static void For(int count, Action<int> body)
    {
        if (count == 0)
        {
            return;
        }
        int next = -1;
        int finished = 0;
        using var allDone = new ManualResetEventSlim();
        void Work()
        {
            int k;
            while ((k = Interlocked.Increment(ref next)) < count)
            {
                body(k);
                if (Interlocked.Increment(ref finished) == count)
                {
                    allDone.Set();
                }
            }
        }
        // A worker that starts after the last item was taken finds nothing to do and leaves.
        Action work = Work;
        for (int w = Math.Min(Environment.ProcessorCount, count) - 1; w > 0; w--)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static work => work(), work, preferLocal: false);
        }
        Work();
        allDone.Wait();
    }
}
