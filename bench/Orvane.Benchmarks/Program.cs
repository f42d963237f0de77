using BenchmarkDotNet.Running;
using Orvane.Benchmarks.Codec;
using Orvane.Benchmarks.Net;

// Pick suites on the command line: dotnet run -c Release --project bench/Orvane.Benchmarks -- --filter '*Frame*'
// The interleaved send-path comparison: dotnet run -c Release --project bench/Orvane.Benchmarks -- send-path [rounds]
// The interleaved codec comparison: dotnet run -c Release --project bench/Orvane.Benchmarks -- codec [rounds] [max seconds]
// Frames per second through one connection: dotnet run -c Release --project bench/Orvane.Benchmarks -- one-connection [rounds]
if (args is ["send-path", .. var rest])
    return SendPathComparison.Run(rest);
if (args is ["one-connection", .. var more])
    return OneConnectionThroughput.Run(more);
if (args is ["codec", .. var codecArgs])
    return CodecComparison.Run(codecArgs);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
