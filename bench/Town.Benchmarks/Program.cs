/*
 * Runs the benchmark named by the first argument, passing on the rest, or lists those that
 * reflection finds.
 */
using System.Reflection;
using Town.Benchmarks;
using Town.Benchmarks.Desktop;

// The bare raylib baseline runs as a child process and loads nothing else.
if (args.Length > 0 && args[0] == BareRaylib.Name) return BareRaylib.Run(args[1..]);

// A benchmark needs a parameterless constructor to be created here.
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(ITownBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (ITownBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

var chosen = args.Length > 0 ? all.FirstOrDefault(b => b.Name == args[0]) : null;
// Listing exits with 0 when no name was given, 2 when it is unknown.
if (chosen is null)
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Town.Benchmarks -- NAME [args]");
    foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
    return args.Length > 0 ? 2 : 0;
}

return chosen.Run(args[1..]);
