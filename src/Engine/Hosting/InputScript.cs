using System.Globalization;
using System.Numerics;

namespace Torvane.Engine;

/// <summary>A malformed input-script line; the message names the file and line.</summary>
public sealed class InputScriptException : Exception
{
    public int Line { get; }
    public InputScriptException(string message, int line) : base(message) { Line = line; }
}

public enum ScriptEventKind { KeyDown, KeyUp, MouseMove, MouseDown, MouseUp, Wheel, TouchDown, TouchMove, TouchUp }

/// <summary>One timed input event; <see cref="Time"/> is seconds of the host's unscaled clock since the run began.</summary>
public readonly record struct ScriptEvent(double Time, ScriptEventKind Kind, KeyCode Key = KeyCode.None, MouseButton Button = MouseButton.Left, int TouchId = 0, Vector2 Position = default, float Amount = 0, int Line = 0);

/// <summary>
/// A timed list of input events, one a line: "&lt;seconds&gt; key_down W", "key_up", "mouse_move x y",
/// "mouse_down left|right|middle", "mouse_up", "wheel dy", "touch_down id x y", "touch_move id x y", "touch_up id".
/// '#' starts a comment. Events apply at the first frame whose unscaled time has reached theirs.
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptEvent> _events;
    private int _next;

    public IReadOnlyList<ScriptEvent> Events => _events;
    /// <summary>True once every event has been applied.</summary>
    public bool Finished => _next >= _events.Count;
    /// <summary>Time of the last event, in seconds.</summary>
    public double Duration => _events.Count == 0 ? 0 : _events[^1].Time;

    private InputScript(List<ScriptEvent> events) { _events = events; }

    /// <summary>The largest script file read, in bytes; a larger one is refused before it is read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>The latest event time accepted, in seconds (one day).</summary>
    public const double MaxTime = 86_400;
    /// <summary>The most characters of an offending line or word quoted in an error.</summary>
    public const int MaxQuoted = 200;

    /// <summary>Reads and parses a script file, refusing one larger than <see cref="MaxFileBytes"/> before reading it.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The length is checked first so a huge file costs nothing; the read is bounded too, in case the file
            // grows meanwhile or is a device or pipe with no length.
            if (stream.CanSeek && stream.Length > MaxFileBytes) throw TooLarge(path);
            var buffer = new byte[MaxFileBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxFileBytes) throw TooLarge(path);
            text = new System.Text.UTF8Encoding(false).GetString(buffer, 0, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InputScriptException($"input script '{path}': {e.Message}", 0); }
        return Parse(text, path);
    }

    private static InputScriptException TooLarge(string path) =>
        new($"input script '{path}': larger than {MaxFileBytes / (1024 * 1024)} MiB, the most a script may be", 0);

    /// <summary>
    /// Text as an error may quote it: at most <see cref="MaxQuoted"/> characters (then "..."), with control
    /// characters written as \xNN so that none reaches the terminal.
    /// </summary>
    public static string Quote(string text)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxQuoted) + 8);
        int shown = Math.Min(text.Length, MaxQuoted);
        for (int i = 0; i < shown; i++)
        {
            char c = text[i];
            if (char.IsControl(c)) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (text.Length > MaxQuoted) sb.Append("...");
        return sb.ToString();
    }

    public static InputScript Parse(string text, string source = "input script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            InputScriptException Bad(string why) => new($"{source}:{lineNo}: {why}: '{Quote(lines[i].Trim())}'", lineNo);
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
                throw Bad("the time must be a number of seconds, 0 or more");
            if (t > MaxTime) throw Bad($"the time must be at most {MaxTime:0} seconds (one day)");
            if (parts.Length < 2) throw Bad("an event name must follow the time");
            string verb = parts[1].ToLowerInvariant();
            int argc = parts.Length - 2;
            void Need(int n) { if (argc != n) throw Bad($"'{verb}' takes {n} argument{(n == 1 ? "" : "s")}"); }
            float Num(int idx)
            {
                if (!float.TryParse(parts[idx], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) throw Bad($"'{Quote(parts[idx])}' is not a number");
                return v;
            }
            int Id(int idx)
            {
                if (!int.TryParse(parts[idx], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0 || v >= InputState.ScriptTouchIdBase) throw Bad($"'{Quote(parts[idx])}' is not a touch id (0 to {InputState.ScriptTouchIdBase - 1})");
                return v;
            }
            KeyCode Key(int idx)
            {
                if (!KeyNames.TryParse(parts[idx], out var k)) throw Bad($"'{Quote(parts[idx])}' is not a key name (such as W, SPACE, ESCAPE, ONE, CAPS_LOCK)");
                return k;
            }
            MouseButton Btn(int idx) => parts[idx].ToLowerInvariant() switch
            {
                "left" => MouseButton.Left,
                "right" => MouseButton.Right,
                "middle" => MouseButton.Middle,
                _ => throw Bad($"'{Quote(parts[idx])}' is not a mouse button (left, right or middle)"),
            };
            ScriptEvent e;
            switch (verb)
            {
                case "key_down": Need(1); e = new(t, ScriptEventKind.KeyDown, Key: Key(2)); break;
                case "key_up": Need(1); e = new(t, ScriptEventKind.KeyUp, Key: Key(2)); break;
                case "mouse_move": Need(2); e = new(t, ScriptEventKind.MouseMove, Position: new Vector2(Num(2), Num(3))); break;
                case "mouse_down": Need(1); e = new(t, ScriptEventKind.MouseDown, Button: Btn(2)); break;
                case "mouse_up": Need(1); e = new(t, ScriptEventKind.MouseUp, Button: Btn(2)); break;
                case "wheel": Need(1); e = new(t, ScriptEventKind.Wheel, Amount: Num(2)); break;
                case "touch_down": Need(3); e = new(t, ScriptEventKind.TouchDown, TouchId: Id(2), Position: new Vector2(Num(3), Num(4))); break;
                case "touch_move": Need(3); e = new(t, ScriptEventKind.TouchMove, TouchId: Id(2), Position: new Vector2(Num(3), Num(4))); break;
                case "touch_up": Need(1); e = new(t, ScriptEventKind.TouchUp, TouchId: Id(2)); break;
                default: throw Bad($"'{Quote(parts[1])}' is not an event (key_down, key_up, mouse_move, mouse_down, mouse_up, wheel, touch_down, touch_move, touch_up)");
            }
            events.Add(e with { Line = lineNo });
        }
        // Stable by time, so events of equal time keep their order in the file.
        var ordered = events.Select((ev, idx) => (ev, idx)).OrderBy(p => p.ev.Time).ThenBy(p => p.idx).Select(p => p.ev).ToList();
        return new InputScript(ordered);
    }

    /// <summary>Applies every event due by <paramref name="now"/> (unscaled seconds) to the input's script layer.</summary>
    public void Apply(InputState input, double now)
    {
        while (_next < _events.Count && _events[_next].Time <= now + 1e-9)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case ScriptEventKind.KeyDown: input.ScriptKey(e.Key, true); break;
                case ScriptEventKind.KeyUp: input.ScriptKey(e.Key, false); break;
                case ScriptEventKind.MouseMove: input.ScriptMouseMove(e.Position); break;
                case ScriptEventKind.MouseDown: input.ScriptMouseButton(e.Button, true); break;
                case ScriptEventKind.MouseUp: input.ScriptMouseButton(e.Button, false); break;
                case ScriptEventKind.Wheel: input.AddWheel(e.Amount); break;
                case ScriptEventKind.TouchDown: input.ScriptTouch(e.TouchId, e.Position, false); break;
                case ScriptEventKind.TouchMove: input.ScriptTouch(e.TouchId, e.Position, false); break;
                case ScriptEventKind.TouchUp: input.ScriptTouch(e.TouchId, default, true); break;
            }
        }
    }
}
