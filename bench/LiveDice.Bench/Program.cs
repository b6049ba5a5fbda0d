using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/LiveDice.Bench -- --filter '*'` runs every benchmark;
// load scenarios that are not BenchmarkDotNet classes are named as the first argument (see bench/README.md).
if (args.Length > 0 && args[0] == "transport")
{
    await LiveDice.Bench.Transport.TransportFanoutScenario.RunAsync(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "transport-server")
{
    await LiveDice.Bench.Transport.TransportFanoutServer.RunAsync(args[1..]);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
