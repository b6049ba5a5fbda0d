using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/LiveDice.Bench -- --filter '*'` runs every benchmark;
// load scenarios that are not BenchmarkDotNet classes are named as the first argument (see bench/README.md).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
