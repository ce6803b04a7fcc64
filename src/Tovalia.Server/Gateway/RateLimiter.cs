namespace Tovalia.Server.Gateway;

/// <summary>Token bucket per session: bursts are allowed, a sustained flood is slowed to the refill rate.</summary>
public sealed class RateLimiter
{
    private readonly double capacity_;
    private readonly double perSecond_;
    private readonly Func<TimeSpan> clock_;
    private double tokens_;
    private TimeSpan last_;

    public RateLimiter(double capacity, double perSecond, Func<TimeSpan> clock)
    {
        capacity_ = capacity;
        perSecond_ = perSecond;
        clock_ = clock;
        tokens_ = capacity;
        last_ = clock();
    }

    /// <summary>Takes one token; answers how long to wait first (zero when one was there).</summary>
    public TimeSpan Take()
    {
        Refill();
        tokens_ -= 1;
        return tokens_ >= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(-tokens_ / perSecond_);
    }

    /// <summary>Takes one token if one is there; a refusal takes nothing, so refused attempts do not push the next one back.</summary>
    public bool TryTake()
    {
        Refill();
        if (tokens_ < 1) return false;
        tokens_ -= 1;
        return true;
    }

    private void Refill()
    {
        var now = clock_();
        tokens_ = Math.Min(capacity_, tokens_ + (now - last_).TotalSeconds * perSecond_);
        last_ = now;
    }
}
