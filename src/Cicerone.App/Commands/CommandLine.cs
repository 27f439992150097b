/*
 * Builds the whole command tree around one GlobalOptions instance, so the option objects that the
 * subcommands read from the parse result are the same ones the root registered with the parser.
 */
using System.CommandLine;

namespace Cicerone.App.Commands;

/// <summary>The <c>cicerone</c> command and its subcommands.</summary>
public static class CommandLine
{
    public static RootCommand Build()
    {
        var options = new GlobalOptions();
        var root = new RootCommand("Cicerone: a multilingual guided visit for kiosks and desktops.");
        options.AddTo(root);
        root.Subcommands.Add(BackOfficeCommand.Create(options));
        root.Subcommands.Add(GalleryCommand.Create(options));
        // This command and pack load no settings, so they take no options object; the recursive
        // global options still parse after them.
        root.Subcommands.Add(SampleSiteCommand.Create());
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(SyncCommand.Create(options));
        root.Subcommands.Add(StatusCommand.Create(options));
        root.Subcommands.Add(FleetCommand.Create(options));
        root.Subcommands.Add(ServeCommand.Create(options));
        root.Subcommands.Add(TourCommand.Create(options));
        root.Subcommands.Add(SettingsCommand.Create(options));
        VisitCommand.AttachTo(root, options);
        return root;
    }
}
