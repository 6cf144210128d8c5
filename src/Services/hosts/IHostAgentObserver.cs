namespace RingCircuit.Services.Hosts;

/// <summary>How a room reaches the agent that supervises its game host.</summary>
public interface IHostAgentObserver : IGrainObserver
{
    /// <summary>The room emptied or went away: its host is to end.</summary>
    [OneWay]
    Task StopHost(string room);
}
