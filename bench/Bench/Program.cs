namespace Bench;

/// <summary>Runs one benchmark, named by the first argument; each prints one JSON line of figures.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 0 ? args[1..] : [];
        switch (name)
        {
            case "render":
                return RenderBench.Run(rest);
            default:
                Console.Error.WriteLine("usage: Bench <benchmark> [options]; benchmarks: render (--units N, --frames N)");
                return 2;
        }
    }
}
