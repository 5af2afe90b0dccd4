/*
 * Runs the restart soak when the arguments are "restarts" and a whole number; otherwise
 * BenchmarkDotNet's switcher gets them all.
 */
using BenchmarkDotNet.Running;

namespace Fareway.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "restarts" && int.TryParse(args[1], out int n))
        {
            int at = Array.IndexOf(args, "--frames");
            // A missing or unparsable value gives 30 frames.
            int frames = at > 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int f) ? f : 30;
            RestartSoak.Run(n, window: args.Contains("--window"), framesEach: frames);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
