using System.Diagnostics;

namespace BubbleBay.Fuzz;

/// <summary>What one target's run found.</summary>
public sealed record FuzzReport(string Target, int Cases, TimeSpan Total, TimeSpan Slowest, int SlowestCase, IReadOnlyList<string> Failures, bool Hung)
{
    public bool Clean => Failures.Count == 0 && !Hung;

    public override string ToString() =>
        $"{Target,-10} {Cases,8} cases  {Total.TotalSeconds,7:0.00} s  slowest {Slowest.TotalMilliseconds,8:0.0} ms (case {SlowestCase})  " +
        (Hung ? "HUNG  " : "") + $"{Failures.Count} failures";
}

/// <summary>
/// Runs seeded mutations of a target's seeds through it on one worker thread, while the calling
/// thread watches the clock: a case that throws what the target does not allow, breaks one of its
/// checks, or takes longer than the bound is a failure; one that never ends stops the run.
/// </summary>
public static class FuzzRunner
{
    private const int KeptFailures = 10;

    /// <param name="saveTo">When set, the input of each failing case is written there.</param>
    public static FuzzReport Run(FuzzTarget target, int cases, int seed, TimeSpan bound, string? saveTo = null)
    {
        var failures = new List<string>();
        var mutator = new Mutator(seed, target.Unit, target.MaxBytes);
        var current = -1;
        long caseStart = 0;
        var slowest = TimeSpan.Zero;
        var slowestCase = -1;
        byte[]? running = null;
        var clock = Stopwatch.StartNew();

        void Fail(int i, byte[] input, string why)
        {
            lock (failures)
            {
                if (failures.Count >= KeptFailures) return;
                failures.Add($"case {i}: {why}");
            }
            if (saveTo is null) return;
            Directory.CreateDirectory(saveTo);
            File.WriteAllBytes(Path.Combine(saveTo, $"{target.Name}-seed{seed}-case{i}.bin"), input);
        }

        var worker = new Thread(() =>
        {
            for (var i = 0; i < cases; i++)
            {
                var input = mutator.Mutate(target.Seeds, target.Tokens);
                if (target.Fixup is { } fix && mutator.Next(2) == 0) input = fix(input);
                Volatile.Write(ref running, input);
                Volatile.Write(ref caseStart, Stopwatch.GetTimestamp());
                Volatile.Write(ref current, i);
                try
                {
                    var problem = target.Run(input);
                    if (problem is not null) Fail(i, input, problem);
                }
                catch (Exception e) when (!target.Allowed(e))
                {
                    Fail(i, input, $"{e.GetType().Name}: {e.Message}");
                }
                catch (Exception)
                {
                    // Allowed: the target's way of refusing damaged input.
                }
                var took = Stopwatch.GetElapsedTime(Volatile.Read(ref caseStart));
                if (took > slowest) (slowest, slowestCase) = (took, i);
                if (took > bound) Fail(i, input, $"took {took.TotalMilliseconds:0} ms, over the bound of {bound.TotalMilliseconds:0} ms ({input.Length} bytes)");
            }
            Volatile.Write(ref current, cases);
        }) { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();

        var hung = false;
        // A case gets ten times the bound before the run is given up as hung.
        while (!worker.Join(TimeSpan.FromMilliseconds(100)))
        {
            var i = Volatile.Read(ref current);
            if (i < 0 || i >= cases) continue;
            if (Stopwatch.GetElapsedTime(Volatile.Read(ref caseStart)) > bound * 10 && Volatile.Read(ref current) == i)
            {
                hung = true;
                Fail(i, Volatile.Read(ref running) ?? [], "never ended");
                break;
            }
        }
        return new FuzzReport(target.Name, hung ? Volatile.Read(ref current) : cases, clock.Elapsed, slowest, slowestCase, failures, hung);
    }
}
