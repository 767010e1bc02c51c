/*
 * Runs one of the bench's own tools when the first argument names it, and otherwise hands the
 * whole argument list to BenchmarkDotNet's switcher. Later arguments are read by position: a
 * missing one takes its default, and a malformed number throws. Numbers are parsed with the
 * invariant culture, so "0.5" reads alike on every machine.
 */
using BenchmarkDotNet.Running;

namespace PitMerge.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "race-soak")
        {
            RaceSoak.Run(args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10f, !args.Contains("--summary"));
            return;
        }
        // RaceBalance starts its worker processes with this exact word, so the two must change
        // together.
        if (args.Length > 0 && args[0] == "race-balance-worker")
        {
            RaceBalance.Worker();
            return;
        }
        if (args.Length > 0 && args[0] == "race-balance")
        {
            RaceBalance.Run(args.Length > 1 ? args[1] : "all", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }
        if (args.Length > 0 && args[0] == "alloc-probe")
        {
            // "garage" is found anywhere in the list but belongs after the positional values, as
            // in "alloc-probe gp_5 60 120 garage".
            bool within = AllocProbe.Run(args.Length > 1 ? args[1] : "gp_5", args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 300f, args.Length > 3 ? float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 120f,
                garage: args.Contains("garage"));
            // Main returns void, so the verdict reaches the calling shell through ExitCode.
            Environment.ExitCode = within ? 0 : 1;
            return;
        }
        if (args.Length > 0 && args[0] == "ray-probe")
        {
            RayProbe.Run(args.Length > 1 ? args[1] : "gp_5", args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 120f);
            return;
        }
        if (args.Length > 0 && args[0] == "bare-window")
        {
            BareWindow.Run(args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
