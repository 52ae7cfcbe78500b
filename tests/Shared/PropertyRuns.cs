using System.Runtime.CompilerServices;
using CsCheck;

namespace Tarvo.Tests.Shared;

/// <summary>
/// Runs a property over a fixed sequence of cases, so the suite is the same on every machine and
/// every run. With TARVO_FRESH_SEEDS=1 the same properties run from CsCheck's fresh random seeds
/// instead, twenty times as long; a failure prints the seed that replays it, which then joins the
/// test's regular cases.
/// </summary>
public static class PropertyRuns
{
    /// <summary>How many times the normal count a fresh-seed run tries.</summary>
    public const int FreshFactor = 20;

    // Fixed cases are split into this many independent streams, so a threaded run is as fast as
    // CsCheck's own and still generates the same cases whichever thread takes which stream.
    private const int Streams = 8;

    public static bool Fresh { get; } = Environment.GetEnvironmentVariable("TARVO_FRESH_SEEDS") is "1" or "true";

    public static void Holds<T>(this Gen<T> gen, Func<T, bool> property, int iter, int threads = -1, [CallerMemberName] string name = "")
    {
        if (Fresh)
        {
            gen.Sample(property, iter: (long)iter * FreshFactor, threads: threads);
            return;
        }
        ulong baseSeed = Fnv(name);
        int streams = Math.Min(Streams, Math.Max(1, iter));
        var failures = new string?[streams];
        void Run(int stream)
        {
            var pcg = new PCG((uint)stream, baseSeed);
            int count = iter / streams + (stream < iter % streams ? 1 : 0);
            for (int i = 0; i < count; i++)
            {
                ulong state = pcg.State;
                bool held;
                try { held = property(gen.Generate(pcg, null, out _)); }
                catch (Exception) { held = false; }
                if (held) continue;
                failures[stream] = pcg.ToString(state);
                return;
            }
        }
        if (threads == 1) for (int s = 0; s < streams; s++) Run(s);
        else Parallel.For(0, streams, new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : -1 }, Run);
        string? seed = failures.FirstOrDefault(f => f is not null);
        if (seed is null) return;
        // CsCheck's own run of the failing seed prints the case and how to replay it.
        gen.Sample(property, seed: seed, iter: 1, threads: 1);
        throw new InvalidOperationException($"The property failed on seed \"{seed}\" in the fixed run but not when replayed alone: it depends on state between cases.");
    }

    /// <summary>A property that asserts instead of answering: it holds when it does not throw.</summary>
    public static void Holds<T>(this Gen<T> gen, Action<T> assert, int iter, int threads = -1, [CallerMemberName] string name = "") =>
        gen.Holds(t => { assert(t); return true; }, iter, threads, name);

    /// <summary>Runs one recorded seed: a case that once failed stays a regular case.</summary>
    public static void HoldsFor<T>(this Gen<T> gen, Func<T, bool> property, string seed) =>
        gen.Sample(property, seed: seed, iter: 1, threads: 1);

    public static void Holds<T1, T2>(this Gen<(T1, T2)> gen, Func<T1, T2, bool> property, int iter, int threads = -1, [CallerMemberName] string name = "") =>
        gen.Holds(t => property(t.Item1, t.Item2), iter, threads, name);

    public static void Holds<T1, T2, T3>(this Gen<(T1, T2, T3)> gen, Func<T1, T2, T3, bool> property, int iter, int threads = -1, [CallerMemberName] string name = "") =>
        gen.Holds(t => property(t.Item1, t.Item2, t.Item3), iter, threads, name);

    public static void Holds<T1, T2, T3, T4>(this Gen<(T1, T2, T3, T4)> gen, Func<T1, T2, T3, T4, bool> property, int iter, int threads = -1, [CallerMemberName] string name = "") =>
        gen.Holds(t => property(t.Item1, t.Item2, t.Item3, t.Item4), iter, threads, name);

    public static void Holds<T1, T2, T3, T4, T5>(this Gen<(T1, T2, T3, T4, T5)> gen, Func<T1, T2, T3, T4, T5, bool> property, int iter, int threads = -1, [CallerMemberName] string name = "") =>
        gen.Holds(t => property(t.Item1, t.Item2, t.Item3, t.Item4, t.Item5), iter, threads, name);

    // A stable hash of the test's name: string.GetHashCode changes from process to process.
    private static ulong Fnv(string text)
    {
        ulong hash = 14695981039346656037UL;
        foreach (char c in text) hash = (hash ^ c) * 1099511628211UL;
        return hash;
    }
}
