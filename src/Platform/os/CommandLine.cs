namespace RingCircuit.Platform.Os;

/// <summary>
/// The process's command-line arguments, without the program's own name. The desktop launcher
/// hands over what it got; anything else sees the process's own arguments.
/// </summary>
public static class CommandLine
{
    private static string[]? args;

    public static string[] Args
    {
        get => args ??= Environment.GetCommandLineArgs().Skip(1).ToArray();
        set => args = value ?? Array.Empty<string>();
    }
}
