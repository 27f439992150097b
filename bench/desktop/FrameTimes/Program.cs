/*
 * Steps the engine's loop by hand in a desktop window and times each step around the decoding of a
 * photo. Thirty frames pass first; then the file is read and handed to a pool thread, and the loop
 * polls that task between steps. Once it is done, the main thread fills a texture from the pixels
 * and gives it to the image, which held a plain colour until then. The collected times are sorted
 * at the end for the two figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Media;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

// Frame times while a large JPEG is decoded on a worker thread and then shown (uploaded on the main thread).
// Usage: FrameTimes PHOTO.jpg   Prints the median and the longest frame, in milliseconds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: FrameTimes PHOTO.jpg");
    return 2;
}

var codec = new RaylibImageCodec();
using var engine = new Engine(new EngineOptions { ImageCodec = codec, PersistentDirectory = Path.Join(Path.GetTempPath(), "cicerone-bench") });
using var window = DesktopWindow.Open(engine, new WindowOptions());
var view = new SceneObject("Photo");
view.Rect.Stretch(40, 200, 40, 200);
var image = view.AddComponent<Image>(i =>
{
    i.Color = Color.FromHex("#2A2F36");
    i.PreserveAspect = true;
});
var caption = new SceneObject("Caption");
caption.Rect.Place(Vector2.Zero, new Vector2(1000, 100), new Vector2(40, 60), Vector2.Zero);
caption.AddComponent<Label>(l => l.Text = "Decoding a 2048 x 1536 JPEG");

var loop = engine.Loop;
var frames = new List<double>();
Task<DecodedImage?>? decoding = null;
var shownAt = -1L;
var clock = Stopwatch.StartNew();
var nextFrame = engine.Clock.Now;
// The frame that shows the photo is the first of the last thirty: shown at frame 40, the loop ends
// after frame 69, with 40 times kept, from frame 30 on.
for (var frame = 0; shownAt < 0 || frame < shownAt + 30; frame++)
{
    if (frame == 30)
    {
        var bytes = File.ReadAllBytes(args[0]);
        decoding = Task.Run(() => codec.Decode(bytes));
    }

    if (decoding is { IsCompleted: true } done && shownAt < 0)
    {
        var pixels = done.Result ?? throw new InvalidDataException($"{args[0]} is not a JPEG");
        var texture = new Texture2D(pixels.Width, pixels.Height, TextureFormat.Rgba32);
        texture.SetPixels(pixels.Width, pixels.Height, pixels.Rgba);
        image.Picture = Picture.Whole(texture);
        image.Color = Color.White;
        shownAt = frame;
    }

    var started = clock.Elapsed.TotalMilliseconds;
    loop.Step();
    if (decoding is not null)
    {
        frames.Add(clock.Elapsed.TotalMilliseconds - started);
    }

    nextFrame += 1.0 / loop.TargetFrameRate;
    window.WaitUntil(nextFrame);
}

if (Environment.GetEnvironmentVariable("FRAMETIMES_VERBOSE") is not null)
{
    // Counted from the start of the decoding, so a photo shown at loop frame 40 is reported at 10,
    // the index of its time in the list, which is still in running order here.
    Console.WriteLine(string.Join(' ', frames.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture))) + $" (shown at frame {shownAt - 30})");
}

frames.Sort();
var median = frames[frames.Count / 2];
var longest = frames[^1];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"frames while decoding and showing: {frames.Count}, median {median:0.0} ms, longest {longest:0.0} ms (target under 50 ms)"));
return 0;
