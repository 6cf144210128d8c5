using System.Diagnostics;

namespace RingCircuit.Services.Hosts;

/// <summary>How the game is started: its executable, or its assembly through the dotnet host.</summary>
public sealed class GameLauncher
{
    private GameLauncher(string path) => Path = path;

    public string Path { get; }

    private bool IsAssembly => Path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);

    public string Describe() => Path;

    public ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(IsAssembly ? DotnetHost() : Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (IsAssembly) info.ArgumentList.Add(Path);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// The given path, or the game built beside this service in a checkout
    /// (src/Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;/ringcircuit.dll, the same configuration
    /// and framework as this build), or one published next to the service.
    /// </summary>
    public static GameLauncher? Find(string? given)
    {
        if (given != null) return File.Exists(given) ? new GameLauncher(System.IO.Path.GetFullPath(given)) : null;
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        string beside = System.IO.Path.Combine(here.FullName, "ringcircuit.dll");
        if (File.Exists(beside)) return new GameLauncher(beside);
        string framework = here.Name;
        string? configuration = here.Parent?.Name;
        if (configuration == null) return null;
        for (var d = here; d != null; d = d.Parent)
        {
            string candidate = System.IO.Path.Combine(d.FullName, "src", "Desktop", "bin", configuration, framework, "ringcircuit.dll");
            if (File.Exists(candidate)) return new GameLauncher(candidate);
        }
        return null;
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host) return host;
        // a service started as "dotnet ringcircuit-services.dll" runs in the host it should reuse
        if (Environment.ProcessPath is { } self && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
