using BenchmarkDotNet.Running;
using Orvane.Benchmarks.Net;

// Pick suites on the command line: dotnet run -c Release --project bench/Orvane.Benchmarks -- --filter '*Frame*'
// The interleaved send-path comparison: dotnet run -c Release --project bench/Orvane.Benchmarks -- send-path [rounds]
if (args is ["send-path", .. var rest])
    return SendPathComparison.Run(rest);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
