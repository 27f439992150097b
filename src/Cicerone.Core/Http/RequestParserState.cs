namespace Cicerone.Http;

/// <summary>What the request parser is reading at the current byte.</summary>
public enum RequestParserState
{
    Method = 0,
    Url = 1,
    Urlparm = 2,
    Urlvalue = 3,
    Version = 4,
    Headerkey = 5,
    Headervalue = 6,
    Body = 7,
    Ok = 8,
}
