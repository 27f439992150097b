using System.Globalization;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.App.Hosting;

/// <summary>
/// Presses buttons and keys at given times of a run, as a visitor would, so that a screenshot can show a later
/// screen. A step is "SECONDS:tap=TEXT" (the button around the label showing TEXT, or with "#NAME" the shown
/// button of that name), "SECONDS:key=NAME", "SECONDS:shot=FILE" (a screenshot of the next drawn frame) or
/// "SECONDS:wait=#NAME" (until an object of that name, or "#PARENT/NAME", shows a picture on the screen).
/// Steps run in their order, from their time on: a tap whose button is not shown yet, or a wait, holds the
/// steps after it, for up to <see cref="PendingSeconds"/>, then it is given up with a warning; a shot holds
/// them until its frame is drawn.
/// </summary>
public sealed class ScriptedSteps : Component
{
    public sealed record Step(double At, string Action, string Argument);

    /// <summary>Seconds past its time that a tap waits for its button, or a wait for its picture.</summary>
    public const double PendingSeconds = 60;

    private int _next;
    private long _shotDrawnAfter = -1;

    public IReadOnlyList<Step> Steps { get; set; } = [];

    /// <summary>Saves the next drawn frame to a file; without a window, shots are warnings.</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Throws <see cref="FormatException"/> for a step that is not SECONDS:tap=TEXT or SECONDS:key=NAME.</summary>
    public static Step Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        if (colon <= 0 || equals < colon
            || !double.TryParse(text[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0)
        {
            throw new FormatException($"a step is SECONDS:tap=TEXT, SECONDS:key=NAME, SECONDS:shot=FILE or SECONDS:wait=#NAME, not \"{text}\"");
        }

        var action = text[(colon + 1)..equals];
        var argument = text[(equals + 1)..];
        if (action == "key" ? !Enum.TryParse<Key>(argument, ignoreCase: true, out _) : action is not ("tap" or "shot" or "wait"))
        {
            throw new FormatException($"unknown step \"{text}\": tap=TEXT, shot=FILE, wait=#NAME or key=NAME ({string.Join(", ", Enum.GetNames<Key>())})");
        }

        if (action == "wait" && !argument.StartsWith('#'))
        {
            throw new FormatException($"a wait names an object, wait=#NAME, not \"{text}\"");
        }

        return new Step(at, action, argument);
    }

    protected override void Update()
    {
        while (_next < Steps.Count && Engine.Loop.DrawnFrameCount > _shotDrawnAfter && Time.time >= Steps[_next].At && Run(Steps[_next]))
        {
            _next++;
        }
    }

    /// <summary>False while the step waits for what it needs on the screen.</summary>
    private bool Run(Step step)
    {
        var late = Time.time > step.At + PendingSeconds;
        if (step.Action == "wait")
        {
            if (ShowsPicture(step.Argument[1..]))
            {
                return true;
            }

            if (late)
            {
                Log.Warning($"[Steps]: nothing named \"{step.Argument[1..]}\" showed a picture in {PendingSeconds} s after {step.At} s");
            }

            return late;
        }

        if (step.Action == "tap")
        {
            return Tap(step, late);
        }

        RunAtOnce(step);
        return true;
    }

    /// <summary>A key, or a shot.</summary>
    private void RunAtOnce(Step step)
    {
        if (step.Action == "key")
        {
            Engine.Input.QueueKey(Enum.Parse<Key>(step.Argument, ignoreCase: true));
            return;
        }

        if (Screenshot is null)
        {
            Log.Warning($"[Steps]: no window to take \"{step.Argument}\" from");
            return;
        }

        Screenshot(step.Argument);
        _shotDrawnAfter = Engine.Loop.DrawnFrameCount;
    }

    private bool Tap(Step step, bool late)
    {
        var button = step.Argument.StartsWith('#') ? FindNamedButton(step.Argument[1..]) : FindButton(step.Argument);
        if (button is null)
        {
            if (late)
            {
                Log.Warning($"[Steps]: no button showed \"{step.Argument}\" in {PendingSeconds} s after {step.At} s");
            }

            return late;
        }

        var at = UiScale.ToPixels(Engine.Screen, button.Rect.WorldRect.Center);
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, at));
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, at));
        Log.Info($"[Steps]: tapped \"{step.Argument}\"");
        return true;
    }

    /// <summary>An active object of that name ("PARENT/NAME": under a parent of that name) shows a picture whose centre is on the screen.</summary>
    private bool ShowsPicture(string path)
    {
        var slash = path.LastIndexOf('/');
        var (parent, name) = slash < 0 ? (null, path) : (path[..slash], path[(slash + 1)..]);
        return Roots().SelectMany(root => root.GetComponentsInChildren<Image>())
            .Any(image => image.SceneObject.Name == name && (parent is null || image.SceneObject.Parent?.Name == parent)
                && image.Picture is not null && image.Color.A > 0 && IsOnScreen(image.SceneObject));
    }

    private bool IsOnScreen(SceneObject obj)
    {
        var at = UiScale.ToPixels(Engine.Screen, obj.Rect.WorldRect.Center);
        return at.X >= 0 && at.Y >= 0 && at.X < Engine.Screen.Width && at.Y < Engine.Screen.Height;
    }

    private IEnumerable<SceneObject> Roots()
    {
        var scenes = Engine.Scenes;
        return scenes.LoadedScenes.Append(scenes.SurvivingScene).SelectMany(scene => scene.RootObjects);
    }

    /// <summary>The button of that name that a press at its centre would reach (one on screen, not covered).</summary>
    private SceneObject? FindNamedButton(string name) =>
        Roots().SelectMany(root => root.GetComponentsInChildren<Button>())
            .Select(b => b.SceneObject)
            .FirstOrDefault(b => b.Name == name && Engine.Ui.HitTest(b.Rect.WorldRect.Center) is { } hit && IsWithin(hit, b));

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var current = obj; current is not null; current = current.Parent)
        {
            if (current == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private SceneObject? FindButton(string text)
    {
        var labels = Roots().SelectMany(root => root.GetComponentsInChildren<Label>());
        foreach (var label in labels.Where(l => l.Text == text))
        {
            for (var obj = label.SceneObject; obj is not null; obj = obj.Parent)
            {
                if (obj.GetComponent<Button>() is not null)
                {
                    return obj;
                }
            }
        }

        return null;
    }
}
