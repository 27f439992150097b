using System.CommandLine;
using Cicerone.Fetching;

namespace Cicerone.App.Commands;

/// <summary>The --url of the commands that reach a back office: refused by the parser unless it is an http or https address.</summary>
public static class BackOfficeUrlOption
{
    public static void Check(Option option) => option.Validators.Add(result =>
    {
        var given = result.Tokens.Count > 0 ? result.Tokens[^1].Value : null;
        if (given is not null && !BackOfficeAddress.IsValid(given))
        {
            result.AddError($"{option.Name} must be an http or https address such as http://127.0.0.1:8080, not \"{given}\"");
        }
    });
}
