using System.Globalization;
using BubbleBay.Fuzz;
using Engine;

// The heavy fuzz run: many seeded mutations per parser, a table of figures at the end.
// dotnet run -c Release --project tools/fuzz -- [--cases N] [--seed S] [--bound-ms MS] [--save DIR] [target ...]
var cases = 100_000;
var seed = 1;
var boundMs = 2000;
string? save = null;
var names = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--cases" when i + 1 < args.Length: cases = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--bound-ms" when i + 1 < args.Length: boundMs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--save" when i + 1 < args.Length: save = args[++i]; break;
        case "--help" or "-h":
            Console.WriteLine($"usage: fuzz [--cases N] [--seed S] [--bound-ms MS] [--save DIR] [{string.Join('|', FuzzTargets.Names)} ...]");
            return 0;
        default:
            if (!FuzzTargets.Names.Contains(args[i]))
            {
                Console.Error.WriteLine($"unknown target or option '{args[i]}'; targets: {string.Join(", ", FuzzTargets.Names)}");
                return 2;
            }
            names.Add(args[i]);
            break;
    }
}
if (names.Count == 0) names.AddRange(FuzzTargets.Names);

// The parsers' own warnings would drown the figures.
Log.ClearSinks();
var root = FuzzTargets.FindRepoRoot(AppContext.BaseDirectory);
var clean = true;
Console.WriteLine($"{cases} cases per target, seed {seed}, bound {boundMs} ms per case");
foreach (var name in names)
{
    var report = FuzzRunner.Run(FuzzTargets.Get(name, root), cases, seed, TimeSpan.FromMilliseconds(boundMs), save);
    Console.WriteLine(report);
    foreach (var f in report.Failures) Console.WriteLine("    " + f);
    clean &= report.Clean;
}
return clean ? 0 : 1;
