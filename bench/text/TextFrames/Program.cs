using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

// Frame times of a window full of wrapped Arabic and CJK text (with some Latin): the first frame (every label
// shaped, broken into lines and its glyphs rasterized), steady frames (nothing changes), and frames in which
// every label's text changes. Prints milliseconds per frame: median and longest.
string[] paragraphs =
[
    "بُنيت في القرن السابع عشر، وهي تشهد على ذوق أسياد فالمون في الفن والحجر. خذوا وقتكم في الاستماع.",
    "它建于十七世纪，见证了瓦尔蒙领主对艺术和石材的热爱。请慢慢聆听，沿着城墙一直走到圆塔。",
    "十七世紀に建てられ、ヴァルモン領主の芸術と石への愛を今に伝えています。どうぞごゆっくりお聞きください。",
    "مرحبًا بكم في المحطة 3: الفناء الرئيسي (Cicerone). اعبروا المرج باتجاه شجرة الأرز الكبيرة.",
];

using var engine = new Engine(new EngineOptions { PersistentDirectory = Path.Join(Path.GetTempPath(), "cicerone-bench") });
using var window = DesktopWindow.Open(engine, new WindowOptions());
var loop = engine.Loop;
loop.RenderFrameInterval = 1; // every frame drawn
var clock = Stopwatch.StartNew();
double Frame()
{
    var started = clock.Elapsed.TotalMilliseconds;
    loop.Step();
    return clock.Elapsed.TotalMilliseconds - started;
}

Thread.Sleep(1000); // the typesetting libraries load on a worker while the window opens: not part of a frame
var empty = Frame(); // the window's own first frame, without text

var labels = new List<Label>();
for (var i = 0; i < 24; i++)
{
    var obj = new SceneObject($"Text {i}");
    obj.Rect.Place(Vector2.Zero, new Vector2(1000, 80), new Vector2(40, 20 + (i * 78)), Vector2.Zero);
    labels.Add(obj.AddComponent<Label>(l =>
    {
        l.Text = paragraphs[i % paragraphs.Length];
        l.FontSize = 30;
        l.LineSpacing = 1.2f;
    }));
}

var first = Frame();
var steady = Enumerable.Range(0, 120).Select(_ => Frame()).ToList();
var changing = Enumerable.Range(0, 60).Select(frame =>
{
    for (var i = 0; i < labels.Count; i++)
    {
        labels[i].Text = paragraphs[(i + frame) % paragraphs.Length] + " " + frame.ToString(CultureInfo.InvariantCulture);
    }

    return Frame();
}).ToList();

string Figures(List<double> frames)
{
    frames.Sort();
    return string.Create(CultureInfo.InvariantCulture, $"median {frames[frames.Count / 2],5:0.0} ms, longest {frames[^1],5:0.0} ms");
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame of the window, no text:      {empty:0.0} ms"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame of the text (all shaped, broken, rasterized): {first:0.0} ms"));
Console.WriteLine($"steady frames (120):                     {Figures(steady)}");
Console.WriteLine($"every label's text changed (60 frames):  {Figures(changing)}");
return 0;
