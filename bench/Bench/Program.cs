/*
 * Maps the first command-line argument to one bench's Run, hands it the remaining arguments and
 * turns its result into the process exit code. A ProblemLog listens from before the bench starts
 * until Main returns, so errors logged on the way can change that code. A missing or unknown entry
 * prints the usage text and gives 2.
 */
namespace Bench;

/// <summary>
/// Benchmarks, one entry per first argument. Each prints one JSON object per line on standard output and
/// nothing else there (logs go to standard error).
/// </summary>
public static class Program
{
    private const string Usage = "usage: Bench <entry> [options]; entries: core, game (--scene NAME), match (--round-time S, --arena N), ai (--matches N, --round-time S, --arena I, --profile ID), physics (--bodies N), render (--units N, --frames N; needs a display), ui (--widgets N, --frames N)";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var rest = args[1..];
        using var problems = new ProblemLog();
        var code = args[0] switch
        {
            "core" => CoreBench.Run(rest),
            "game" => GameBench.Run(rest),
            "battle" => BattleBench.Run(rest),
            "ai" => AiBench.Run(rest),
            "match" => MatchBench.Run(rest),
            "physics" => PhysicsBench.Run(rest),
            "render" => RenderBench.Run(rest),
            "ui" => UiBench.Run(rest),
            _ => Unknown(args[0]),
        };
        // Only a 0 is overridden: a bench that already failed keeps its own code, while one that
        // returned 0 with 3 logged errors exits with 1.
        if (code == 0 && problems.Errors > 0)
        {
            Console.Error.WriteLine(args[0] + " bench: the game logged " + problems.Errors + " error(s) (above); its figures are not a healthy run's.");
            return 1;
        }

        return code;
    }

    private static int Unknown(string entry)
    {
        Console.Error.WriteLine("unknown bench entry '" + entry + "'; " + Usage);
        return 2;
    }
}
