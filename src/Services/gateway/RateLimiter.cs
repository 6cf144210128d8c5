namespace RingCircuit.Services.Gateway;

/// <summary>A token bucket: a steady rate a second with bursts of twice that.</summary>
public sealed class RateLimiter
{
    private readonly double rate;
    private readonly double burst;
    private double tokens;
    private long last = Environment.TickCount64;

    public RateLimiter(int perSecond)
    {
        rate = perSecond;
        burst = perSecond * 2.0;
        tokens = burst;
    }

    /// <summary>Takes one token; false when none is left.</summary>
    public bool Take()
    {
        long now = Environment.TickCount64;
        tokens = Math.Min(burst, tokens + (now - last) / 1000.0 * rate);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
