namespace RingCircuit.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks named on the command line ("physics"); none named runs none.</summary>
    public static int Main(string[] args)
    {
        if (args.Contains("physics")) PhysicsStepBench.Run();
        return 0;
    }
}
