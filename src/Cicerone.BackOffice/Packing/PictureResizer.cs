using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Cicerone.BackOffice.Packing;

/// <summary>
/// Makes the sizes of the editors' originals: turned upright by their EXIF orientation, reduced in halves then
/// by a cubic filter (never enlarged), encoded as JPEG. A size is made again only when its original's content,
/// its longer side or the quality changed, which "data/.pictures.json" records (a dot file: neither served
/// nor listed nor bundled).
/// </summary>
internal static class PictureResizer
{
    public const string HashesPath = "data/.pictures.json";

    private static readonly SKSamplingOptions Cubic = new(SKCubicResampler.Mitchell);

    /// <summary>Originals decoded at once: a camera's picture takes about 100 MB decoded, twice while it is turned upright.</summary>
    private static readonly int ParallelOriginals = Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>The upright width and height of a picture file, null when it cannot be decoded.</summary>
    public static (int Width, int Height)? Dimensions(string path)
    {
        using var codec = SKCodec.Create(path);
        if (codec is null)
        {
            return null;
        }

        var (width, height) = (codec.Info.Width, codec.Info.Height);
        return Turned(codec.EncodedOrigin) ? (height, width) : (width, height);
    }

    /// <summary>Makes the sizes whose original changed since they were made; returns how many it made.</summary>
    public static int Make(string root, IReadOnlyList<PictureJob> jobs)
    {
        var hashesPath = Path.Join(root, HashesPath);
        var known = ReadHashes(hashesPath);
        var made = new JsonObject();
        var count = 0;
        var results = jobs.GroupBy(j => j.Source).AsParallel().WithDegreeOfParallelism(ParallelOriginals)
            .Select(group => MakeFrom(root, group.ToList(), known)).ToList();
        foreach (var (keys, madeHere) in results)
        {
            foreach (var (output, key) in keys)
            {
                made[output] = key;
            }

            count += madeHere;
        }

        if (made.Count != known.Count || made.Any(p => known.GetValueOrDefault(p.Key) != p.Value!.ToString()))
        {
            SitePacker.WriteAtomically(hashesPath, SitePacker.Serialize(new JsonObject { ["sizes"] = made }));
        }

        return count;
    }

    /// <summary>The sizes of one original: the key of each, and how many were made (0 when all were current).</summary>
    private static (List<(string Output, string Key)> Keys, int Made) MakeFrom(string root, List<PictureJob> jobs, IReadOnlyDictionary<string, string> known)
    {
        var source = SiteCheck.Inside(root, jobs[0].Source)!;
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(source)));
        var keys = jobs.Select(j => (j.Output, Key: $"{hash} {j.LongSide} {PictureSizes.JpegQuality}")).ToList();
        var stale = jobs.Zip(keys).Where(p => known.GetValueOrDefault(p.First.Output) != p.Second.Key || !File.Exists(SiteCheck.Inside(root, p.First.Output)))
            .Select(p => p.First).ToList();
        if (stale.Count == 0)
        {
            return (keys, 0);
        }

        using var upright = Upright(source);
        foreach (var job in stale)
        {
            using var size = Reduced(upright, job.LongSide);
            using var image = SKImage.FromBitmap(size);
            using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, PictureSizes.JpegQuality);
            var output = SiteCheck.Inside(root, job.Output)!;
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            SitePacker.WriteAtomically(output, jpeg.ToArray());
        }

        return (keys, stale.Count);
    }

    /// <summary>The decoded picture as it is meant to be seen, on white where it is transparent.</summary>
    private static SKBitmap Upright(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} cannot be read as a picture");
        using var decoded = SKBitmap.Decode(codec, codec.Info.WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Premul));
        var (w, h) = (decoded.Width, decoded.Height);
        var turned = Turned(codec.EncodedOrigin);
        var upright = new SKBitmap(new SKImageInfo(turned ? h : w, turned ? w : h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(upright);
        canvas.Clear(SKColors.White);
        canvas.SetMatrix(Orientation(codec.EncodedOrigin, w, h));
        canvas.DrawBitmap(decoded, 0, 0);
        return upright;
    }

    private static bool Turned(SKEncodedOrigin origin) => origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;

    /// <summary>Where each stored pixel goes for the picture to stand upright.</summary>
    private static SKMatrix Orientation(SKEncodedOrigin origin, int w, int h) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };

    /// <summary>
    /// The picture with its longer side at <paramref name="longSide"/> (or as it is, when smaller): halved while it is
    /// more than twice too large, so that the cubic filter of the last step sees every pixel.
    /// </summary>
    private static SKBitmap Reduced(SKBitmap picture, int longSide)
    {
        var scale = Math.Min(1.0, longSide / (double)Math.Max(picture.Width, picture.Height));
        var width = Math.Max(1, (int)Math.Round(picture.Width * scale));
        var height = Math.Max(1, (int)Math.Round(picture.Height * scale));
        var current = picture;
        SKBitmap? halved = null;
        while (current.Width > 2 * width && current.Height > 2 * height)
        {
            current = current.Resize(new SKImageInfo(current.Width / 2, current.Height / 2, current.ColorType, current.AlphaType), new SKSamplingOptions(SKFilterMode.Linear));
            halved?.Dispose();
            halved = current;
        }

        var result = current.Resize(new SKImageInfo(width, height, current.ColorType, current.AlphaType), Cubic);
        halved?.Dispose();
        return result;
    }

    private static Dictionary<string, string> ReadHashes(string path)
    {
        try
        {
            var sizes = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))?["sizes"] as JsonObject : null;
            return (sizes ?? []).Where(p => p.Value is JsonValue).ToDictionary(p => p.Key, p => p.Value!.ToString(), StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return []; // an unreadable record only costs making every size again
        }
    }
}
