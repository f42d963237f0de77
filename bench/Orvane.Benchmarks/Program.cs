using BenchmarkDotNet.Running;

// Pick suites on the command line: dotnet run -c Release --project bench/Orvane.Benchmarks -- --filter '*Frame*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
