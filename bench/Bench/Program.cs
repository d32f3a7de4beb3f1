// Benchmarks of the project; never part of the test run. Each sub-command prints a small table.
//   dotnet run -c Release --project bench/Bench -- engine [--window]
//   dotnet run -c Release --project bench/Bench -- cloud
//   dotnet run -c Release --project bench/Bench -- load      (see LoadBench.cs for the options)
//   dotnet run -c Release --project bench/Bench -- fuzz      (see FuzzBench.cs)
//   dotnet run -c Release --project bench/Bench -- camera    (see CameraBench.cs)
var which = args.Length > 0 ? args[0] : "help";
var rest = args.Skip(1).ToArray();
switch (which)
{
    case "engine": return EngineBench.Run(rest);
    case "cloud": return CloudBench.Run(rest);
    case "ranking": return RankingBench.Run(rest);
    case "load": return LoadBench.Run(rest);
    case "fuzz": return FuzzBench.Run(rest);
    case "camera": return CameraBench.Run(rest);
    default:
        Console.WriteLine("usage: Bench engine [--window] | cloud | ranking [--window] | load [options] | fuzz [options] | camera [options]");
        return which == "help" ? 0 : 2;
}
