// Benchmarks of the project; never part of the test run. Each sub-command prints a small table.
//   dotnet run -c Release --project bench/Bench -- engine [--window]
//   dotnet run -c Release --project bench/Bench -- cloud
//   dotnet run -c Release --project bench/Bench -- load      (see LoadBench.cs for the options)
//   dotnet run -c Release --project bench/Bench -- fuzz      (see FuzzBench.cs)
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Bench -- idle   (see IdleBench.cs)
//   dotnet run -c Release --project bench/Bench -- camera    (see CameraBench.cs)
//   dotnet run -c Release --project bench/Bench -- pairs     (see PairCheckBench.cs)
//   dotnet run -c Release --project bench/Bench -- requests  (see RequestAllocBench.cs)
//   dotnet run -c Release --project bench/Bench -- adapter   (see AdapterBench.cs: the app's cloud adapter per read, write and event)
//   dotnet run -c Release --project bench/Bench -- hold      (see HoldBench.cs: backend memory per connected phone)
var which = args.Length > 0 ? args[0] : "help";
var rest = args.Skip(1).ToArray();
switch (which)
{
    case "engine": return EngineBench.Run(rest);
    case "cloud": return CloudBench.Run(rest);
    case "ranking": return RankingBench.Run(rest);
    case "load": return LoadBench.Run(rest);
    case "fuzz": return FuzzBench.Run(rest);
    case "idle": return IdleBench.Run(rest);
    case "camera": return CameraBench.Run(rest);
    case "pairs": return PairCheckBench.Run(rest);
    case "requests": return RequestAllocBench.Run(rest);
    case "hold": return HoldBench.Run(rest);
    case "adapter": return AdapterBench.Run(rest);
    default:
        Console.WriteLine("usage: Bench engine [--window] | cloud | ranking [--window] | load [options] | fuzz [options] | idle [--runs N] [--seconds S] | camera [options] | pairs [--invites N,N] [--runs N] | hold [options] | adapter [--runs N] [--count N] | requests [--count N] [--runs N] [--store sqlite|postgres]");
        return which == "help" ? 0 : 2;
}
