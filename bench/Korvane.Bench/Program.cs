/*
 * Finds every concrete benchmark class in this assembly that has a public parameterless
 * constructor, and runs the one named by the first argument with the remaining arguments. A new
 * benchmark needs no registration.
 */
using System.Reflection;
using Korvane.Bench;

// dotnet run --project bench/Korvane.Bench -c Release -- <name> [args...]
IBenchmark[] benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToArray();

if (args.Length == 0 || args[0] is "--help" or "-h" or "list")
{
    Console.WriteLine("usage: Korvane.Bench <name> [args...]");
    foreach (IBenchmark b in benchmarks) Console.WriteLine($"  {b.Name,-16} {b.Description}");
    // Asking for the list succeeds with 0; giving no name is a usage error and returns 2, like an
    // unknown name.
    return args.Length == 0 ? 2 : 0;
}

IBenchmark? chosen = benchmarks.FirstOrDefault(b => string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase));
if (chosen is null)
{
    Console.Error.WriteLine($"No benchmark named \"{args[0]}\". Known: {string.Join(", ", benchmarks.Select(b => b.Name))}");
    return 2;
}
chosen.Run(args[1..]);
return 0;
