namespace Cicerone.BackOffice.Editing;

/// <summary>A change the editor does not make, with the HTTP status and the message the editor shows.</summary>
internal sealed class EditRefused(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
