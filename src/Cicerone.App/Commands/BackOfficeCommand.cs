/*
 * Builds the `backoffice` command and its `hash-password` subcommand, which are linked only
 * through the BackOffice:EditPassword setting: the subcommand prints a hash, and the server
 * command later hands that setting to the editor as its password hash. A run loads the settings,
 * checks whether the editor may be offered on the requested address, starts the server, then waits
 * for cancellation. The address check has to come before the server starts, so a refused
 * combination never opens a port. Exit codes tell the outcomes apart: 0 for a normal stop, 1 for a
 * failed server, 2 for a missing password.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Cicerone.App.Settings;
using Cicerone.BackOffice;
using Cicerone.BackOffice.Editing;
using Cicerone.Localization;

namespace Cicerone.App.Commands;

/// <summary>
/// <c>cicerone backoffice --content DIR --port P [--host H] [--edit]</c>: serves a site's folder as the back
/// office until stopped, with the editor at /edit/ when asked; <c>cicerone backoffice hash-password</c> prints the
/// hash of a password read on the standard input, for BackOffice:EditPassword.
/// </summary>
public static class BackOfficeCommand
{
    public static Command Create(GlobalOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var content = new Option<string>("--content") { Description = "Folder of the site to serve", Required = true };
        var port = new Option<int>("--port") { Description = "Port to listen on (0: a free one)", DefaultValueFactory = _ => 8080 };
        var host = new Option<string>("--host") { Description = "Address to bind", DefaultValueFactory = _ => "127.0.0.1" };
        var edit = new Option<bool>("--edit") { Description = "Also serve the content editor at /edit/ (loopback only unless BackOffice:EditPassword is set)" };
        var command = new Command("backoffice", "Serve a site's folder as the back office (static files and the API ping), and its editor") { content, port, host, edit };
        command.Subcommands.Add(HashPasswordCommand());
        command.SetAction(async (parse, cancel) =>
        {
            var settings = options.LoadSettings(parse);
            var given = parse.GetValue(host)!;
            // Runs outside the try below, so a SettingsException from the address check goes to
            // the caller instead of becoming exit code 1 here. Null means no editor is served.
            var editor = parse.GetValue(edit) ? Editor(settings.BackOffice, given) : null;
            var server = new BackOfficeOptions
            {
                ContentDirectory = parse.GetValue(content)!,
                Port = parse.GetValue(port),
                Host = given,
                Editor = editor,
            };
            try
            {
                await using var running = await BackOfficeServer.StartAsync(server, cancel);
                // The address comes from the running server because with port 0 the options do not
                // hold the port in use.
                Console.WriteLine($"Back office serving {Path.GetFullPath(server.ContentDirectory)} at {running.BaseUrl} (Ctrl+C stops it)");
                if (editor is not null)
                {
                    Console.WriteLine(editor.PasswordHash is null
                        ? $"Editor at {running.BaseUrl}/edit/ without a password: it answers on this computer only (loopback)"
                        : $"Editor at {running.BaseUrl}/edit/ (signing in with the password of BackOffice:EditPassword)");
                }

                // Cancelling makes the delay end as a cancelled task, which would throw when
                // awaited. The empty continuation completes normally instead, so Ctrl+C leads to
                // exit code 0 and the server is disposed on the way out.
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

    /// <summary>The editor's options; an editor without a password on an address other than loopback is refused before anything listens.</summary>
    private static EditorOptions Editor(BackOfficeSettings settings, string host)
    {
        // An empty setting becomes null, the one value that stands for "no password" both here and
        // in the start message.
        var password = settings.EditPassword.Length == 0 ? null : settings.EditPassword;
        if (password is null && !IsLoopback(host))
        {
            throw new SettingsException($"--edit on {host} needs BackOffice:EditPassword (cicerone backoffice hash-password makes one); without it the editor listens on loopback only");
        }

        return new EditorOptions
        {
            PasswordHash = password,
            MaxUploadBytes = settings.MaxUploadBytes,
            Check = PackCommand.KioskCheck,
            Reads = BackOfficeMarkup.Clear,
        };
    }

    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    /// <summary>Reads the password from the standard input (never the command line, which other users can see), prints its hash.</summary>
    private static Command HashPasswordCommand()
    {
        var command = new Command("hash-password", "Print the hash of a password read on the standard input, for BackOffice:EditPassword");
        command.SetAction(_ =>
        {
            // Console.ReadKey throws when input is redirected, so piped input is read as a line
            // instead. Only its first line counts, spaces included; input that ends at once gives
            // null.
            var password = Console.IsInputRedirected ? Console.In.ReadLine() : Typed();
            if (string.IsNullOrEmpty(password))
            {
                Console.Error.WriteLine("cicerone backoffice hash-password: no password was given on the standard input");
                return 2;
            }

            Console.WriteLine(PasswordHash.Create(password));
            return 0;
        });
        return command;
    }

    /// <summary>A password typed at the terminal, not echoed.</summary>
    private static string Typed()
    {
        // The prompt goes to standard error, so standard output carries only the hash and can be
        // redirected.
        Console.Error.Write("Password: ");
        var typed = new System.Text.StringBuilder();
        for (var key = Console.ReadKey(intercept: true); key.Key != ConsoleKey.Enter; key = Console.ReadKey(intercept: true))
        {
            // Typing a, b, Backspace, c gives "ac". Backspace on an empty buffer falls to the next
            // test, where it is dropped as a control character, so the length never goes below
            // zero.
            if (key.Key == ConsoleKey.Backspace && typed.Length > 0)
            {
                typed.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }

        Console.Error.WriteLine();
        return typed.ToString();
    }
}
