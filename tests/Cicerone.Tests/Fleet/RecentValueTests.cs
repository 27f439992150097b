using Cicerone.App.Fleet;

namespace Cicerone.Tests.Fleet;

/// <summary>The status's reading of the content on disk, shared by the requests that come soon after it.</summary>
public sealed class RecentValueTests
{
    [Fact]
    public void A_reading_serves_until_it_is_too_old_or_made_for_another_version()
    {
        var time = new SteppedTime();
        var readings = 0;
        var recent = new RecentValue<int>(() => ++readings, TimeSpan.FromSeconds(2), time);

        Assert.Equal(1, recent.Get("a"));
        time.Advance(TimeSpan.FromSeconds(1.9));
        Assert.Equal(1, recent.Get("a")); // a flood within the age costs one reading
        Assert.Equal(2, recent.Get("b")); // a synchronization ended since
        time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(3, recent.Get("b"));
        Assert.Equal(3, recent.Get("b"));
    }

    private sealed class SteppedTime : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
