/*
 * Checks the kiosk's name at both ends: as a setting that is accepted or refused on loading, and
 * as the text in the User-Agent that reaches a server. The header is read back from a StubKiosk's
 * recorded requests, once for a request of the engine in this process and once for the command run
 * in a process of its own. The first of these sets the agent for the whole process, hence the
 * collection.
 */
using System.Net;
using Cicerone.App.Settings;
using Cicerone.Platform.WebRequests;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Fleet;

/// <summary>
/// The kiosk's name: checked as an operator types it, and carried with the version in the User-Agent of every
/// request. Alone, since the User-Agent is the process's.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class KioskNameTests
{
    /// <summary>
    /// The last name has 74 characters, over the limit of 63.
    /// </summary>
    [Theory]
    [InlineData("hall-1", true)]
    [InlineData("Salle 2.east_wing", true)]
    [InlineData("", true)] // the host name
    [InlineData("hall (1)", false)] // a comment of the User-Agent would end early
    [InlineData("salle-é", false)]
    [InlineData("hall\r\nX-Injected: 1", false)]
    [InlineData("a-name-that-is-far-too-long-for-a-table-column-and-a-user-agent-0123456789", false)]
    public void A_kiosk_name_is_ascii_a_user_agent_can_carry_or_one_line_naming_the_key(string name, bool taken)
    {
        // A delegate, so that the refusal, which comes while the settings load, can be caught by
        // Throws below.
        var load = () => TestSettings.Load(new Dictionary<string, string?> { ["Kiosk:Name"] = name });

        if (taken)
        {
            // For the empty setting this checks the name made from the machine's own host name,
            // which must be valid too.
            Assert.True(KioskName.IsValid(load().Kiosk.ResolvedName()));
        }
        else
        {
            var error = Assert.Throws<SettingsException>(load);
            Assert.StartsWith("Kiosk:Name must be 1 to 63 ASCII letters", error.Message, StringComparison.Ordinal);
            // The name is taken out first, because a refused name may itself hold a line break and
            // the message may quote it. The empty name, which Replace would not accept, is a valid
            // case and does not come here.
            Assert.DoesNotContain('\n', error.Message.TrimEnd('"').Replace(name, "", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Each character a name cannot hold becomes one dash, with no merging: ü, the blank and both
    /// brackets give "b-ro--2-". An empty host name leaves nothing to convert and falls back to
    /// "kiosk".
    /// </summary>
    [Theory]
    [InlineData("kiosk.museum.local", "kiosk.museum.local")]
    [InlineData("büro (2)", "b-ro--2-")]
    [InlineData("", "kiosk")]
    public void The_host_name_becomes_a_name_by_losing_what_a_name_cannot_hold(string hostName, string name) =>
        Assert.Equal(name, KioskName.FromHostName(hostName));

    [Fact]
    public void The_visits_requests_carry_the_version_and_the_kiosks_name()
    {
        using var test = new TestEngine();
        using var backOffice = new StubKiosk(IPAddress.Loopback, StubKiosk.Answering("application/json", "{}"));
        UserAgent.Set("1.2.3", "hall-9"); // as a command does at start; no other test reads it

        var request = Cicerone.Platform.WebRequests.WebRequest.Get($"http://{backOffice.Address}/data/scenarios/allConfs.json");
        request.Send();
        // The request finishes while the engine runs, so the test has to turn the loop until then.
        test.Engine.RunUntil(() => request.IsDone, what: "the request did not finish");

        Assert.Contains("\r\nUser-Agent: Cicerone/1.2.3 (hall-9)\r\n", backOffice.Requests.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_command_names_the_kiosk_of_its_settings_in_its_requests()
    {
        using var kiosk = new StubKiosk(IPAddress.Loopback, StubKiosk.Answering("application/json", "{}"));
        var scratch = Path.Join(Path.GetTempPath(), "cicerone-tests", "agent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // The result is ignored: "{}" is no proper status, but the request has been recorded
            // by then.
            CiceroneProcess.Run(scratch, null, "fleet", "--kiosk", kiosk.Address, "--set", "Kiosk:Name=office-pc");
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }

        Assert.Contains("\r\nUser-Agent: Cicerone/0.9.0 (office-pc)\r\n", kiosk.Requests.Single(), StringComparison.Ordinal);
    }
}
