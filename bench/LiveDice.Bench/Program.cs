using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/LiveDice.Bench -- --filter '*'` runs every benchmark;
// load scenarios that are not BenchmarkDotNet classes are named as the first argument (see bench/README.md).
var scenario = args.Length == 0
    ? null
    : typeof(Program).Assembly.GetTypes()
        .Where(t => typeof(ILoadScenario).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
        .Select(t => (ILoadScenario)Activator.CreateInstance(t)!)
        .FirstOrDefault(s => string.Equals(s.Name, args[0], StringComparison.Ordinal));
if (scenario is not null) return await scenario.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
