using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/LiveDice.Bench -- --filter '*'` runs every benchmark;
// load scenarios that are not BenchmarkDotNet classes are named as the first argument (see bench/README.md).
if (args is ["window", ..])
    return LiveDice.Bench.Window.WindowFrameTime.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
