/*
 * Tests how the program decides whether a network is there. The first test feeds the plain rule
 * IsUsable with an interface type, a status and addresses, so no real network card is involved.
 * The second puts one OverridableReachability in front of another to see which answer wins. The
 * last runs NetworkReachability on its real timer with a read function of its own, so the flags
 * and counters it shares with the timer's threads go through Interlocked and Volatile.
 */
using System.Net;
using System.Net.NetworkInformation;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;

namespace Cicerone.Tests.Platform;

public sealed class ReachabilityTests
{
    [Theory]
    [InlineData(NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1", false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Down, "10.0.0.5", false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "fe80::1", false)] // link-local only
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "", false)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "192.168.1.20", true)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Unknown, "2001:db8::5", true)]
    public void Only_an_interface_other_than_loopback_that_is_up_with_an_address_counts(
        NetworkInterfaceType type, OperationalStatus status, string address, bool usable)
    {
        IPAddress[] addresses = address == "" ? [] : [IPAddress.Parse(address)];

        Assert.Equal(usable, NetworkReachability.IsUsable(type, status, addresses));
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void An_override_wins_over_the_machine_state(bool? forced, bool machine, bool expected)
    {
        // The inner instance plays the machine, since its own override fixes its answer. A forced
        // value of null falls through to it, while forced false over machine true gives false.
        var reachability = new OverridableReachability(new OverridableReachability { Override = machine }) { Override = forced };

        Assert.Equal(expected, reachability.IsReachable);
    }

    [Fact]
    public void A_failing_read_slower_than_the_timer_keeps_the_last_state_is_not_overlapped_and_is_said_once()
    {
        using var log = Log.Capture();
        var reads = 0;
        var running = 0;
        var overlapped = 0;
        var failing = false;
        using var reachability = new NetworkReachability(
            () =>
            {
                // The count goes up on entry and down in the finally block, so a value above 1
                // means that two reads ran at once.
                if (Interlocked.Increment(ref running) > 1)
                {
                    Interlocked.Exchange(ref overlapped, 1);
                }

                try
                {
                    if (!Volatile.Read(ref failing))
                    {
                        return true;
                    }

                    Thread.Sleep(50); // a read that takes five periods of the timer, as under a heavy load
                    throw new IOException("Too many open files");
                }
                finally
                {
                    Interlocked.Decrement(ref running);
                    Interlocked.Increment(ref reads);
                }
            },
            TimeSpan.FromMilliseconds(10));
        Assert.True(reachability.IsReachable);

        Volatile.Write(ref failing, true);
        // Reads are counted as they end, and one already past the flag may still succeed. Waiting
        // for five more therefore leaves at least four failed ones, enough to show a repeated
        // warning.
        var failedFrom = Volatile.Read(ref reads);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref reads) > failedFrom + 4, TimeSpan.FromSeconds(10)), "the timer stopped reading");

        // The state is still that of the last read that worked: a failure does not turn it to
        // false.
        Assert.True(reachability.IsReachable);
        Assert.Equal(0, Volatile.Read(ref overlapped));
        Assert.Single(log.Warnings, w => w == "[Reachability]: cannot read the network interfaces: Too many open files");
    }
}
