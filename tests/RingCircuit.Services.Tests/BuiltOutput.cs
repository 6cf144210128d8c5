/*
 * Finds the built service and game for the tests to launch by searching upwards from the test's
 * own output folder, and picks the dotnet executable that runs them.
 */
namespace RingCircuit.Services.Tests;

/// <summary>
/// The builds this test project depends on, of its own configuration and framework:
/// src/&lt;project&gt;/bin/&lt;configuration&gt;/&lt;framework&gt;/&lt;assembly&gt;.dll above the test's folder.
/// </summary>
internal static class BuiltOutput
{
    public static string Services => Find("Services", "ringcircuit-services.dll");
    public static string Game => Find("Desktop", "ringcircuit.dll");

    /// <summary>
    /// An unset or empty variable falls back to the "dotnet" found on the path.
    /// </summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static string Find(string project, string assembly)
    {
        // From .../bin/Release/<framework> the last folder gives the framework and its parent the
        // configuration, so a Release test run never picks up a Debug build.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        for (var d = here; d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", project, "bin", configuration, framework, assembly);
            if (File.Exists(candidate)) return candidate;
        }
        Assert.Fail($"no built {assembly} ({configuration}, {framework}) above {here.FullName}");
        return "";
    }
}
