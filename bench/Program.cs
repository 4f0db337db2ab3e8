namespace Bench;

/// <summary>Benchmarks by name: `dotnet run -c Release --project bench -- NAME`.</summary>
public static class Program
{
    static readonly Dictionary<string, Func<string[], int>> Cases = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Each benchmark file registers itself here.</summary>
    internal static void Add(string name, Func<string[], int> run) => Cases[name] = run;

    public static int Main(string[] args)
    {
        BenchCases.RegisterAll();
        if (args.Length == 0 || !Cases.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("Benchmarks: " + string.Join(", ", Cases.Keys.Order()));
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}

/// <summary>One line per benchmark file, so adding a benchmark touches only this list.</summary>
internal static partial class BenchCases
{
    public static void RegisterAll()
    {
        RoomServerBench.Register();
        PhysicsBench.Register();
        RenderBench.Register();
        GameFrameBench.Register();
        StartUpBench.Register();
    }
}
