using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Platform;
using Cicerone.Platform.Logging;

namespace Cicerone.Match;

/// <summary>The site's display devices, so that a match pointing to a device resolves to its thumbnail.</summary>
public sealed class Parlume
{
    public const string THUMBNAIL_KEY = "thumbnail";
    public const string UUID_KEY = "uuid";
    public const string SCREENS_KEY = "screens";

    private Parlume()
    {
    }

    /// <summary>The device list; null until <see cref="SetDevices"/>.</summary>
    internal JsonNode? devices { get; private set; }

    /// <summary>The running engine's device list.</summary>
    public static Parlume GetInstance() => Engine.Current.Local(() => new Parlume());

    public static void SetDevices(JsonNode? deviceList) => GetInstance().devices = deviceList;

    /// <summary>The first device whose member <paramref name="key"/> has exactly the text <paramref name="tag"/>; a device without it is an error.</summary>
    public static JsonNode? GetDeviceByTag(string tag, string key)
    {
        foreach (var device in GetInstance().devices.ToArray())
        {
            if (device.Member(key).TextForm() == tag)
            {
                return device;
            }
        }

        return null;
    }

    public static string? GetDeviceThumbnail(JsonNode? device) => ReadText(device, THUMBNAIL_KEY, "Cannot get device thumbnail...");

    public static string? GetDeviceUUID(JsonNode? device) => ReadText(device, UUID_KEY, "Cannot get device UUID...");

    private static string? ReadText(JsonNode? device, string key, string failure)
    {
        try
        {
            return device.Member(key).TextForm();
        }
        catch (ContentException error)
        {
            Log.Warning(failure + error.Message);
            return null;
        }
    }
}
