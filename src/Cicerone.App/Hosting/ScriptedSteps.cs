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
/// button of that name), "SECONDS:key=NAME" or "SECONDS:shot=FILE" (a screenshot of the next drawn frame).
/// </summary>
public sealed class ScriptedSteps : Component
{
    public sealed record Step(double At, string Action, string Argument);

    private int _next;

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
            throw new FormatException($"a step is SECONDS:tap=TEXT, SECONDS:key=NAME or SECONDS:shot=FILE, not \"{text}\"");
        }

        var action = text[(colon + 1)..equals];
        var argument = text[(equals + 1)..];
        if (action == "key" ? !Enum.TryParse<Key>(argument, ignoreCase: true, out _) : action is not ("tap" or "shot"))
        {
            throw new FormatException($"unknown step \"{text}\": tap=TEXT, shot=FILE or key=NAME ({string.Join(", ", Enum.GetNames<Key>())})");
        }

        return new Step(at, action, argument);
    }

    protected override void Update()
    {
        while (_next < Steps.Count && Time.time >= Steps[_next].At)
        {
            Run(Steps[_next++]);
        }
    }

    private void Run(Step step)
    {
        if (step.Action == "key")
        {
            Engine.Input.QueueKey(Enum.Parse<Key>(step.Argument, ignoreCase: true));
            return;
        }

        if (step.Action == "shot")
        {
            if (Screenshot is null)
            {
                Log.Warning($"[Steps]: no window to take \"{step.Argument}\" from");
                return;
            }

            Screenshot(step.Argument);
            return;
        }

        var button = step.Argument.StartsWith('#') ? FindNamedButton(step.Argument[1..]) : FindButton(step.Argument);
        if (button is null)
        {
            Log.Warning($"[Steps]: no button shows \"{step.Argument}\" at {step.At} s");
            return;
        }

        var at = UiScale.ToPixels(Engine.Screen, button.Rect.WorldRect.Center);
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, at));
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, at));
        Log.Info($"[Steps]: tapped \"{step.Argument}\"");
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
