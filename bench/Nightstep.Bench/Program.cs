// Headless benchmarks: dotnet run -c Release --project bench/Nightstep.Bench -- <suite>
namespace Nightstep.Bench;

/// <summary>
/// Looks up the first argument among the suites and passes on the rest; no argument prints the
/// usage and returns 0, an unknown suite returns 2.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var suites = BenchSuites.All;
        if (args.Length == 0 || !suites.ContainsKey(args[0]))
        {
            Console.WriteLine("usage: Nightstep.Bench <suite>   suites: " + string.Join(", ", suites.Keys));
            return args.Length == 0 ? 0 : 2;
        }
        suites[args[0]](args[1..]);
        return 0;
    }
}
