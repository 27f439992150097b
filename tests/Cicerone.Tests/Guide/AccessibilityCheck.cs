using System.Text.Json;
using PuppeteerSharp;

namespace Cicerone.Tests.Guide;

/// <summary>
/// What a screen of the guide must hold for assistive technology: axe-core's rules (the copy that the pinned NuGet
/// package Deque.AxeCore.Commons carries, restored with the other packages, so that the check is the same on every
/// machine and needs no network of its own) with no violation of impact "serious" or "critical",
/// and a document whose elements sit where HTML allows them (nothing but phrasing content inside a button, no control
/// inside another, no id twice); and Chromium's own accessibility tree, as a screen reader gets it.
/// </summary>
internal static class AccessibilityCheck
{
    private static readonly Lazy<string> Axe = new(() =>
    {
        using var stream = typeof(Deque.AxeCore.Commons.AxeResult).Assembly.GetManifestResourceStream("Deque.AxeCore.Commons.Resources.axe.min.js")
            ?? throw new InvalidOperationException("Deque.AxeCore.Commons holds no axe.min.js");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    private const string RunAxe = """
        async () => {
          const result = await axe.run(document, { resultTypes: ['violations'] });
          return result.violations
            .filter(rule => rule.impact === 'serious' || rule.impact === 'critical')
            .flatMap(rule => rule.nodes.map(node => `${rule.impact} ${rule.id} (${rule.help}): ${node.target.join(' ')}`));
        }
        """;

    private const string MisplacedElements = """
        () => {
          const phrasing = new Set(['a', 'abbr', 'b', 'bdi', 'bdo', 'br', 'cite', 'code', 'data', 'dfn', 'em', 'i', 'img', 'kbd',
            'mark', 'q', 's', 'samp', 'small', 'span', 'strong', 'sub', 'sup', 'time', 'u', 'var', 'wbr', 'svg', 'path', 'circle']);
          const interactive = 'a[href], button, input, select, textarea, audio[controls], video[controls], [tabindex]:not([tabindex="-1"])';
          const faults = [];
          for (const button of document.querySelectorAll('button')) {
            for (const inner of button.querySelectorAll('*')) {
              if (!phrasing.has(inner.localName)) faults.push(`a ${inner.localName} inside button ${button.id || button.className}`);
              if (inner.matches(interactive)) faults.push(`a control inside button ${button.id || button.className}`);
            }
          }
          const ids = [...document.querySelectorAll('[id]')].map(node => node.id);
          faults.push(...ids.filter((id, i) => ids.indexOf(id) !== i).map(id => `the id ${id} twice`));
          return faults;
        }
        """;

    /// <summary>Every fault of the page as shown now, one line each: none when it passes.</summary>
    public static async Task<string[]> FaultsAsync(IPage page)
    {
        // A screen that fades in is checked as it stands, not half transparent.
        await PhoneBrowser.SettleAsync(page);
        if (!await page.EvaluateExpressionAsync<bool>("typeof axe === 'object'"))
        {
            await page.EvaluateExpressionAsync(Axe.Value);
        }

        var violations = await page.EvaluateFunctionAsync<string[]>(RunAxe);
        var misplaced = await page.EvaluateFunctionAsync<string[]>(MisplacedElements);
        return [.. violations, .. misplaced];
    }

    /// <summary>Fails the test with every fault of the screen, named after it.</summary>
    public static async Task AssertPassesAsync(IPage page, string screen)
    {
        var faults = await FaultsAsync(page);
        Assert.True(faults.Length == 0, $"{screen}:\n" + string.Join('\n', faults));
    }

    /// <summary>
    /// Chromium's accessibility tree of the page (its full tree, less the ignored nodes), one node a line indented by
    /// its depth: role, "name", and the value and states a screen reader says.
    /// </summary>
    public static async Task<string[]> TreeAsync(IPage page)
    {
        var tree = await page.Client.SendAsync<JsonElement>("Accessibility.getFullAXTree");
        var nodes = tree.GetProperty("nodes").EnumerateArray().ToDictionary(node => node.GetProperty("nodeId").GetString()!);
        var lines = new List<string>();
        void Walk(JsonElement node, int depth)
        {
            // Inline text boxes are the lines a text was laid out in, not something a screen reader names.
            var shown = !node.GetProperty("ignored").GetBoolean() && ValueOf(node, "role") != "InlineTextBox";
            if (shown)
            {
                lines.Add(new string(' ', 2 * depth) + Describe(node));
            }

            foreach (var child in node.TryGetProperty("childIds", out var ids) ? ids.EnumerateArray() : default)
            {
                if (nodes.TryGetValue(child.GetString()!, out var inner))
                {
                    Walk(inner, shown ? depth + 1 : depth);
                }
            }
        }

        Walk(nodes.Values.First(node => !node.TryGetProperty("parentId", out _)), 0);
        return [.. lines];
    }

    // The states a screen reader says of a node, in the order the dump gives them.
    private static readonly string[] Said = ["level", "focused", "disabled"];

    private static string? ValueOf(JsonElement holder, string member) =>
        holder.TryGetProperty(member, out var entry) && entry.TryGetProperty("value", out var value) ? value.ToString() : null;

    private static string Describe(JsonElement node)
    {
        var line = $"{ValueOf(node, "role")} \"{ValueOf(node, "name")}\"";
        if (ValueOf(node, "value") is { Length: > 0 } value)
        {
            line += $" value={value}";
        }

        var properties = node.TryGetProperty("properties", out var list)
            ? list.EnumerateArray().ToDictionary(property => property.GetProperty("name").GetString()!, property => property.GetProperty("value").GetProperty("value").ToString())
            : [];
        foreach (var name in Said.Where(properties.ContainsKey))
        {
            line += $" {name}={properties[name]}";
        }

        return line;
    }
}
