/*
 * Plays the service manager: binds a datagram socket, gives its name to a ServiceNotifier through
 * made-up environment variables and reads what the ServiceWatchdog component sends while the
 * engine runs frames. The main test runs the loop on its own thread and uses LoopHold to freeze it
 * inside a frame, so that silence can be told from pings. The others check how the variables are
 * read and what happens when nobody listens.
 */
using System.Net.Sockets;
using System.Text;
using Cicerone.App.Hosting;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary>What the service manager hears on the socket it names, from a loop that runs frames, then is held.</summary>
public sealed class ServiceWatchdogTests : IDisposable
{
    /// <summary>
    /// A real clock, because the pings are awaited in real time.
    /// </summary>
    private readonly TestEngine _test = new(clock: new RealClock());
    private readonly string _name = "@cicerone-tests-" + Guid.NewGuid().ToString("N");
    private readonly Socket _manager = new(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);

    /// <summary>
    /// A leading @ stands for an abstract Unix socket, whose real name starts with a zero byte and
    /// leaves no file on disk. Binding here, before a notifier exists, means that early messages
    /// wait in the queue.
    /// </summary>
    public ServiceWatchdogTests() => _manager.Bind(new UnixDomainSocketEndPoint("\0" + _name[1..]));

    public void Dispose()
    {
        _manager.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void Ready_comes_after_the_first_drawn_frame_then_pings_while_frames_run_and_none_while_the_loop_is_held()
    {
        // The value is in microseconds: 100000 is 0.1 s, which keeps the wait for three pings
        // short.
        var notifier = ServiceNotifier.FromEnvironment(Variables(("NOTIFY_SOCKET", _name), ("WATCHDOG_USEC", "100000")))!;
        var holder = new SceneObject(_test.Engine, "Holder");
        holder.AddComponent<ServiceWatchdog>(w => w.Notifier = notifier);
        var hold = holder.AddComponent<LoopHold>();
        var stop = false;
        // The loop needs its own thread, since this one blocks while it waits for messages.
        var loop = new Thread(() => _test.Engine.Loop.Run(() => !Volatile.Read(ref stop)));
        loop.Start();
        try
        {
            // The 30 seconds are only an upper limit for a slow machine; Receive returns as soon
            // as a message arrives.
            Assert.Equal("READY=1", Receive(TimeSpan.FromSeconds(30)));
            Assert.True(_test.Engine.Loop.DrawnFrameCount > 0);
            for (var ping = 0; ping < 3; ping++)
            {
                Assert.Equal("WATCHDOG=1", Receive(TimeSpan.FromSeconds(30)));
            }

            hold.Hold();
            // Hold has returned, so the loop is stuck and sends no more, but earlier pings may
            // still be queued. They must be read first, or the silence check below would receive
            // one of them.
            while (_manager.Available > 0)
            {
                Receive(TimeSpan.FromSeconds(1)); // sent before the hold began
            }

            Assert.Null(Receive(TimeSpan.FromSeconds(1))); // ten pings' time
            hold.Release();
            Assert.Equal("WATCHDOG=1", Receive(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            // Also reached when an assertion fails during the hold. Without the release the loop
            // would stay inside its frame and Join would wait forever; releasing twice does no
            // harm.
            hold.Release();
            Volatile.Write(ref stop, true);
            loop.Join();
        }
    }

    /// <summary>
    /// The interval is half the watchdog time: 10000000 microseconds are 10 s, so a ping is due
    /// every 5 s. An unreadable or zero time still notifies, but without pings.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false, null)] // not started by a service manager
    [InlineData("", "100000", null, false, null)]
    [InlineData("relative/socket", "100000", null, false, null)]
    [InlineData("/run/systemd/notify", null, null, true, null)] // Type=notify without a watchdog
    [InlineData("/run/systemd/notify", "10000000", null, true, 5.0)]
    [InlineData("@abstract", "10000000", "OWN", true, 5.0)]
    [InlineData("/run/systemd/notify", "10000000", "1", true, null)] // the watchdog is another process's
    [InlineData("/run/systemd/notify", "soon", null, true, null)]
    [InlineData("/run/systemd/notify", "0", null, true, null)]
    public void The_environment_decides_whether_and_how_often_to_notify(string? socket, string? microseconds, string? pid, bool notifies, double? intervalSeconds)
    {
        // Attribute arguments must be constants, so a row says "OWN" and the real process id is
        // put in here.
        var own = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var notifier = ServiceNotifier.FromEnvironment(Variables(("NOTIFY_SOCKET", socket), ("WATCHDOG_USEC", microseconds), ("WATCHDOG_PID", pid == "OWN" ? own : pid)));

        Assert.Equal(notifies, notifier is not null);
        Assert.Equal(intervalSeconds, notifier?.WatchdogInterval?.TotalSeconds);
    }

    [Fact]
    public void A_socket_nobody_listens_on_is_warned_of_once_and_the_frames_go_on()
    {
        using var capture = Cicerone.Platform.Logging.Log.Capture();
        // No socket is bound to the "-gone" name, so sending fails. A watchdog time of one
        // microsecond makes pings due at once, giving later frames the chance to repeat the
        // warning.
        var notifier = ServiceNotifier.FromEnvironment(Variables(("NOTIFY_SOCKET", _name + "-gone"), ("WATCHDOG_USEC", "1")))!;
        new SceneObject(_test.Engine, "Watchdog").AddComponent<ServiceWatchdog>(w => w.Notifier = notifier);

        _test.Engine.RunFrames(5);

        Assert.Single(capture.Warnings, w => w.StartsWith($"[Service]: cannot tell the service manager \"READY=1\" on {_name}-gone:", StringComparison.Ordinal));
    }

    /// <summary>
    /// A name that is not listed finds the default tuple, whose value is null, just as an unset
    /// variable would read.
    /// </summary>
    private static Func<string, string?> Variables(params (string Name, string? Value)[] variables) =>
        name => variables.FirstOrDefault(v => v.Name == name).Value;

    private string? Receive(TimeSpan within)
    {
        var buffer = new byte[256];
        // A timeout of 0 would mean waiting without end, so callers must pass at least a
        // millisecond.
        _manager.ReceiveTimeout = (int)within.TotalMilliseconds;
        try
        {
            return Encoding.UTF8.GetString(buffer, 0, _manager.Receive(buffer));
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.TimedOut || error.SocketErrorCode == SocketError.WouldBlock)
        {
            // Null means that nothing arrived in time. The two error codes are both ways for a
            // receive timeout to be reported; other socket errors still fail the test.
            return null;
        }
    }

    /// <summary>Holds the loop inside a frame, as a frozen frame would, until released.</summary>
    private sealed class LoopHold : Component
    {
        /// <summary>
        /// Starts set, so frames pass freely until Hold is called.
        /// </summary>
        private readonly ManualResetEventSlim _released = new(initialState: true);
        private readonly ManualResetEventSlim _holding = new();

        /// <summary>Returns once the loop is held.</summary>
        public void Hold()
        {
            // Reset comes first: the loop signals that it is held only after it sees this event
            // cleared, so waiting first would never end.
            _released.Reset();
            _holding.Wait();
        }

        public void Release() => _released.Set();

        protected internal override void Update()
        {
            if (!_released.IsSet)
            {
                // Signals the waiting Hold from inside the frame, then blocks. Clearing the signal
                // after the release makes the next Hold wait for a new frame.
                _holding.Set();
                _released.Wait();
                _holding.Reset();
            }
        }
    }
}
