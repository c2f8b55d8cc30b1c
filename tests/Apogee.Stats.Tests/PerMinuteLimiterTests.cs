using Apogee.Stats.Api;

namespace Apogee.Stats.Tests;

/// <summary>Windows of a minute per key, across the generations the limiter drops its keys by.</summary>
public sealed class PerMinuteLimiterTests
{
    [Fact]
    public void Each_key_has_its_own_minute_which_outlives_the_generation_it_began_in()
    {
        var clock = new HandClock();
        var limiter = new PerMinuteLimiter<string>(2, clock);

        clock.Advance(TimeSpan.FromSeconds(50));
        Assert.True(limiter.TryTake("late", out _));
        Assert.True(limiter.TryTake("late", out _));
        Assert.False(limiter.TryTake("late", out var wait));
        Assert.Equal(TimeSpan.FromSeconds(60), wait);
        Assert.True(limiter.TryTake("other", out _));

        // The first generation ends at 60 s; the key's own minute runs to 110 s.
        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.False(limiter.TryTake("late", out wait));
        Assert.Equal(TimeSpan.FromSeconds(45), wait);

        clock.Advance(TimeSpan.FromSeconds(45));
        Assert.True(limiter.TryTake("late", out _));
        Assert.True(limiter.TryTake("late", out _));
        Assert.False(limiter.TryTake("late", out _));

        // Two generations later an idle key is forgotten and starts afresh.
        clock.Advance(TimeSpan.FromMinutes(3));
        Assert.True(limiter.TryTake("other", out _));
        Assert.True(limiter.TryTake("other", out _));
        Assert.False(limiter.TryTake("other", out _));
    }

    private sealed class HandClock : TimeProvider
    {
        private long now;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => now;

        public void Advance(TimeSpan by) => now += by.Ticks;
    }
}
