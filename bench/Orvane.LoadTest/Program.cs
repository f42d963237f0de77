/*
 * Picks the role of this process from the first argument: "abuse" runs the abusive clients,
 * "serve" runs the server child, and anything else drives a test against one server or a cluster.
 * Rejected arguments end with the message, the usage and exit code 2.
 */
using Orvane.LoadTest;

try
{
    if (args.Length > 0 && args[0] == "abuse")
        return AbuseMode.Run(args[1..]);
    if (GeneratorCollector.ShouldRestart(args))
        return GeneratorCollector.RunAgain(args);
    var serve = args.Length > 0 && args[0] == "serve";
    // The word "serve" is cut off first, since Parse would reject it as an unknown flag.
    var options = LoadOptions.Parse(serve ? args[1..] : args);
    if (options.Help)
    {
        Console.Out.WriteLine(LoadOptions.Usage);
        return 0;
    }
    if (serve)
        return ServeMode.Run(options);
    return options.IsCluster ? await ClusterDriver.RunAsync(options).ConfigureAwait(false) : await Driver.RunAsync(options).ConfigureAwait(false);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}
