/*
 * Builds the subcommand that runs a back-office server over a site's folder in the foreground.
 * Create only declares the options; the action reads them when the command is invoked, starts the
 * server and holds the process until the cancellation token fires. The exit code is 0 after such a
 * stop, and 1 when an I/O, socket or argument error is caught.
 */
using System.CommandLine;
using System.Net.Sockets;
using Cicerone.BackOffice;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone backoffice --content DIR --port P [--host H]</c>: serves a site's folder as the back office until stopped.</summary>
public static class BackOfficeCommand
{
    public static Command Create()
    {
        var content = new Option<string>("--content") { Description = "Folder of the site to serve", Required = true };
        var port = new Option<int>("--port") { Description = "Port to listen on (0: a free one)", DefaultValueFactory = _ => 8080 };
        var host = new Option<string>("--host") { Description = "Address to bind", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("backoffice", "Serve a site's folder as the back office (static files and the API ping)") { content, port, host };
        command.SetAction(async (parse, cancel) =>
        {
            var options = new BackOfficeOptions
            {
                ContentDirectory = parse.GetValue(content)!,
                Port = parse.GetValue(port),
                Host = parse.GetValue(host)!,
            };
            try
            {
                await using var server = await BackOfficeServer.StartAsync(options, cancel);
                Console.WriteLine($"Back office serving {Path.GetFullPath(options.ContentDirectory)} at {server.BaseUrl} (Ctrl+C stops it)");
                // The infinite delay can end only as a cancelled task. The empty continuation
                // absorbs that, so a stop reaches the return of 0 instead of throwing, and leaving
                // the block then disposes the server.
                await Task.Delay(Timeout.Infinite, cancel).ContinueWith(_ => { }, TaskScheduler.Default);
                return 0;
            }
            catch (Exception error) when (error is IOException or SocketException or ArgumentException)
            {
                Console.Error.WriteLine($"cicerone backoffice: {error.Message}");
                return 1;
            }
        });
        return command;
    }
}
