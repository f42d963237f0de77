using Orvane.LoadTest;

try
{
    var serve = args.Length > 0 && args[0] == "serve";
    var options = LoadOptions.Parse(serve ? args[1..] : args);
    if (options.Help)
    {
        Console.Out.WriteLine(LoadOptions.Usage);
        return 0;
    }
    return serve ? ServeMode.Run(options) : await Driver.RunAsync(options).ConfigureAwait(false);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}
