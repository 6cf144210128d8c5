/*
 * Parses the command line, then builds the host and runs it until shutdown. Each outcome becomes
 * an exit code: 0 for help, 2 for bad arguments, 1 for a failure that set no code itself.
 */
using Microsoft.Extensions.Hosting;
using RingCircuit.Services;

var settings = ServiceSettings.Parse(args, out string? problem);
if (settings == null)
{
    if (problem == "help")
    {
        Console.WriteLine(ServiceSettings.Usage);
        return 0;
    }
    Console.Error.WriteLine($"ringcircuit-services: {problem}");
    Console.Error.WriteLine(ServiceSettings.Usage);
    return 2;
}

using var host = ServiceHost.Build(settings);
try
{
    await host.RunAsync();
}
catch (Exception e) when (e is not OutOfMemoryException)
{
    Console.Error.WriteLine($"ringcircuit-services: stopped: {e.GetType().Name}: {e.Message}");
    return Environment.ExitCode != 0 ? Environment.ExitCode : 1;
}
return Environment.ExitCode;
