using System.Globalization;
using Ludo.Engine.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Input;

/// <summary>
/// Drives the game as a person would, from a small script of clicks by view name, keys, waits and
/// screenshots. Clicks and keys go through the input router, so they take the same path as the
/// mouse and the keyboard. One command a line:
/// <c>click NAME</c>, <c>key KEY</c> (Tab, Shift+Tab, Enter, Space, Escape, Left, Right, Up, Down, Backspace),
/// <c>tabto NAME</c> (Tab until NAME has the focus), <c>waitfocus NAME</c>,
/// <c>keyuntil KEY NAME [SECONDS]</c> (the key four times a second until NAME is clickable), <c>wait SECONDS</c>,
/// <c>waittext NAME PATTERN</c> (an active view whose text matches the regular expression),
/// <c>waitfor NAME</c> (active and clickable), <c>waitgone NAME</c> (no longer clickable), <c>type NAME TEXT</c> (click the field, type the text),
/// <c>typefile NAME FILE</c> (wait for FILE to hold a line, then type it into the field), <c>screenshot FILE</c>, <c>quit</c>,
/// <c>waitlimit SECONDS</c> (how long later waits may take), <c>drawevery N</c> (the window may draw only every Nth frame, for long unattended stretches); "#" starts a comment.
/// </summary>
public sealed class ClickScript
{
    private readonly Queue<string[]> _commands;
    private double _waitUntil = double.NegativeInfinity;
    private double _waitForDeadline = double.PositiveInfinity;
    private int _tabsPressed;
    private double _nextRepeat = double.NegativeInfinity;
    private const double RepeatSeconds = 0.25;

    public ClickScript(IEnumerable<string> lines)
    {
        _commands = new Queue<string[]>(lines
            .Select(l => l.Split('#')[0].Trim())
            .Where(l => l.Length > 0)
            .Select(l => l.Split(' ', 2, StringSplitOptions.TrimEntries)));
    }

    public static ClickScript Load(string path) => new(File.ReadAllLines(path));

    /// <summary>Seconds a <c>waitfor</c> or <c>waitfocus</c> may take before the script fails.</summary>
    public double WaitForLimit { get; set; } = 60;

    /// <summary>Tab presses a <c>tabto</c> may take before the script fails.</summary>
    public int TabLimit { get; set; } = 60;

    public bool IsFinished => _commands.Count == 0;

    /// <summary>How often the window draws a frame while the script runs (screenshots are always drawn).</summary>
    public int DrawEvery { get; private set; } = 1;
    public bool QuitRequested { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>Runs what is due this frame; <paramref name="screenshot"/> saves the frame about to be drawn.</summary>
    public void Step(EngineHost host, Action<string> screenshot)
    {
        var now = host.Clock.CurrentTime;
        while (_commands.Count > 0 && Failure is null && !QuitRequested)
        {
            if (now < _waitUntil) return;
            var command = _commands.Peek();
            var argument = command.Length > 1 ? command[1] : "";
            switch (command[0])
            {
                case "click":
                    if (FindTarget(host.Root, argument) is not { } view)
                    {
                        Failure = $"No visible, clickable view named '{argument}'.";
                        return;
                    }
                    host.Input.Click(view);
                    _commands.Dequeue();
                    // One click per frame, so each is handled before the next.
                    return;
                case "key":
                    if (ParseKey(argument) is not { } key)
                    {
                        Failure = $"Unknown key '{argument}'.";
                        return;
                    }
                    host.Input.PressKey(key.Key, key.Shift);
                    _commands.Dequeue();
                    // One key per frame, so each is handled before the next.
                    return;
                case "tabto":
                    if (HasFocus(host, argument))
                    {
                        _tabsPressed = 0;
                        _commands.Dequeue();
                        break;
                    }
                    if (++_tabsPressed > TabLimit)
                    {
                        Failure = $"Tab did not reach '{argument}' in {TabLimit} presses (focus on '{host.Focus.Focused}').";
                        return;
                    }
                    host.Input.PressKey(Key.Tab);
                    return;
                case "keyuntil":
                    var parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length < 2 || ParseKey(parts[0]) is not { } repeated)
                    {
                        Failure = $"'keyuntil {argument}' needs a key and a view name.";
                        return;
                    }
                    var limit = parts.Length > 2 ? double.Parse(parts[2], CultureInfo.InvariantCulture) : WaitForLimit;
                    if (double.IsPositiveInfinity(_waitForDeadline)) _waitForDeadline = now + limit;
                    if (FindTarget(host.Root, parts[1]) is not null)
                    {
                        _waitForDeadline = double.PositiveInfinity;
                        _nextRepeat = double.NegativeInfinity;
                        _commands.Dequeue();
                        break;
                    }
                    if (now > _waitForDeadline)
                    {
                        Failure = $"'{parts[1]}' did not become clickable within {limit} s of {parts[0]}.";
                        return;
                    }
                    if (now >= _nextRepeat)
                    {
                        host.Input.PressKey(repeated.Key, repeated.Shift);
                        _nextRepeat = now + RepeatSeconds;
                    }
                    return;
                case "waitfocus":
                    if (double.IsPositiveInfinity(_waitForDeadline)) _waitForDeadline = now + WaitForLimit;
                    if (!HasFocus(host, argument))
                    {
                        if (now > _waitForDeadline) Failure = $"'{argument}' did not get the focus within {WaitForLimit} s (focus on '{host.Focus.Focused}').";
                        return;
                    }
                    _waitForDeadline = double.PositiveInfinity;
                    _commands.Dequeue();
                    break;
                case "wait":
                    _waitUntil = now + double.Parse(argument, CultureInfo.InvariantCulture);
                    _commands.Dequeue();
                    break;
                case "waitfor":
                    if (double.IsPositiveInfinity(_waitForDeadline)) _waitForDeadline = now + WaitForLimit;
                    if (FindTarget(host.Root, argument) is null)
                    {
                        if (now > _waitForDeadline) Failure = $"'{argument}' did not become clickable within {WaitForLimit} s.";
                        return;
                    }
                    _waitForDeadline = double.PositiveInfinity;
                    _commands.Dequeue();
                    break;
                case "waittext":
                    var textArguments = argument.Split(' ', 2, StringSplitOptions.TrimEntries);
                    if (textArguments.Length < 2)
                    {
                        Failure = $"'waittext {argument}' needs a view name and a pattern.";
                        return;
                    }
                    if (double.IsPositiveInfinity(_waitForDeadline)) _waitForDeadline = now + WaitForLimit;
                    if (!ShowsText(host.Root, textArguments[0], textArguments[1]))
                    {
                        if (now > _waitForDeadline) Failure = $"'{textArguments[0]}' did not show text matching '{textArguments[1]}' within {WaitForLimit} s.";
                        return;
                    }
                    _waitForDeadline = double.PositiveInfinity;
                    _commands.Dequeue();
                    break;
                case "waitgone":
                    if (double.IsPositiveInfinity(_waitForDeadline)) _waitForDeadline = now + WaitForLimit;
                    if (FindTarget(host.Root, argument) is not null)
                    {
                        if (now > _waitForDeadline) Failure = $"'{argument}' was still clickable after {WaitForLimit} s.";
                        return;
                    }
                    _waitForDeadline = double.PositiveInfinity;
                    _commands.Dequeue();
                    break;
                case "waitlimit":
                    WaitForLimit = double.Parse(argument, CultureInfo.InvariantCulture);
                    _commands.Dequeue();
                    break;
                case "drawevery":
                    DrawEvery = Math.Max(1, int.Parse(argument, CultureInfo.InvariantCulture));
                    _commands.Dequeue();
                    break;
                case "type":
                case "typefile":
                    var target = argument.Split(' ', 2, StringSplitOptions.TrimEntries);
                    if (target.Length < 2)
                    {
                        Failure = $"'{command[0]} {argument}' needs a view name and a text.";
                        return;
                    }
                    string text;
                    if (command[0] == "type") text = target[1];
                    else
                    {
                        if (double.IsPositiveInfinity(_waitForDeadline)) _waitForDeadline = now + WaitForLimit;
                        var line = File.Exists(target[1]) ? File.ReadAllText(target[1]).Trim() : "";
                        if (line.Length == 0)
                        {
                            if (now > _waitForDeadline) Failure = $"'{target[1]}' held no text within {WaitForLimit} s.";
                            return;
                        }
                        _waitForDeadline = double.PositiveInfinity;
                        text = line;
                    }
                    if (FindTarget(host.Root, target[0]) is not { } field)
                    {
                        Failure = $"No visible, clickable view named '{target[0]}'.";
                        return;
                    }
                    host.Input.Click(field);
                    host.Input.TypeText(text);
                    _commands.Dequeue();
                    return;
                case "screenshot":
                    screenshot(argument);
                    _commands.Dequeue();
                    return;
                case "quit":
                    QuitRequested = true;
                    _commands.Dequeue();
                    return;
                default:
                    Failure = $"Unknown script command '{command[0]}'.";
                    return;
            }
        }
    }

    /// <summary>"Tab", "Shift+Tab", "enter": a key and whether Shift is held.</summary>
    public static (Key Key, bool Shift)? ParseKey(string text)
    {
        var shift = text.StartsWith("Shift+", StringComparison.OrdinalIgnoreCase);
        var name = shift ? text["Shift+".Length..] : text;
        return Enum.TryParse<Key>(name, ignoreCase: true, out var key) && !int.TryParse(name, out _) ? (key, shift) : null;
    }

    private static bool HasFocus(EngineHost host, string name) =>
        host.Focus.Focused is { } focused && (focused.Name == name || focused.PathFromRoot.EndsWith("/" + name, StringComparison.Ordinal));

    private static bool ShowsText(View root, string name, string pattern) =>
        root.DescendantsAndSelf().Any(view =>
            (view.Name == name || view.PathFromRoot.EndsWith("/" + name, StringComparison.Ordinal))
            && view.ActiveInHierarchy
            && view.Text?.Value is { } text
            && System.Text.RegularExpressions.Regex.IsMatch(text, pattern, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1)));

    /// <summary>The top-most active view with this name (or path) that a click would reach.</summary>
    public static View? FindTarget(View root, string name)
    {
        View? found = null;
        foreach (var view in root.DescendantsAndSelf())
        {
            if (view.Name != name && !view.PathFromRoot.EndsWith("/" + name, StringComparison.Ordinal)) continue;
            if (!view.ActiveInHierarchy) continue;
            if (view.Button is { Interactable: false } || (view.Button is null && view.Input is null)) continue;
            if (!ReferenceEquals(root.HitTest(view.WorldCenter), view)) continue;
            found = view;
        }
        return found;
    }
}
