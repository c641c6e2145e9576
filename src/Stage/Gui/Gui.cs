using System.Numerics;
using Stage.Core;
using Stage.Resources;

namespace Stage.Gui;

/// <summary>
/// The immediate-mode GUI model that <see cref="Behaviour.OnGUI"/> callbacks call. Every GUI pass starts a new frame:
/// the controls called are laid out top to bottom (or left to right in a horizontal group) with <see cref="Style"/>,
/// in screen pixels with (0, 0) at the top-left, y down, and listed in <see cref="Commands"/> for the backend to
/// draw. The pointer (mouse or first finger) is read from <see cref="Engine.Input"/> as of this frame. A control
/// takes the pointer when it is pressed on it and keeps it until release, so a slider drags on when the pointer
/// leaves it and a button clicks only when pressed and released on it.
/// </summary>
public sealed class Gui
{
    private readonly Engine _engine;
    private readonly List<GuiCommand> _commands = new();
    private readonly List<GuiGroup> _groups = new();
    private readonly List<Rect> _lastRects = new();
    private GuiPointer _pointer;
    private int _nextId;
    private int _active;
    private bool _activeSeen;
    private bool _pressTaken;
    private bool _unbalancedReported;

    public Gui(Engine engine)
    {
        _engine = engine;
    }

    public GuiStyle Style { get; set; } = new();

    /// <summary>The draw list of the GUI pass running now, or of the last one between passes.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>True when a screen point lies on a control, group or area of the last finished pass.</summary>
    public bool IsOverGui(Vector2 point)
    {
        foreach (var r in _lastRects)
        {
            if (Contains(r, point))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts a pass: clears the draw list and takes this frame's pointer.</summary>
    public void BeginPass()
    {
        _commands.Clear();
        _groups.Clear();
        _groups.Add(new GuiGroup(false, 0, 0, Style.DefaultWidth, -1));
        _nextId = 0;
        _activeSeen = false;
        _pressTaken = false;
        _pointer = GuiPointer.Read(_engine.Input);
    }

    /// <summary>Ends a pass: closes groups left open, keeps the rects for <see cref="IsOverGui"/>, and lets a released pointer go.</summary>
    public void EndPass()
    {
        if (_groups.Count > 1)
        {
            if (!_unbalancedReported)
            {
                _unbalancedReported = true;
                _engine.Log.Warning($"GUI pass left {_groups.Count - 1} group(s) open; they were closed.");
            }

            while (_groups.Count > 1)
            {
                CloseGroup();
            }
        }

        _lastRects.Clear();
        foreach (var c in _commands)
        {
            _lastRects.Add(c.Rect);
        }

        // A control that was not drawn this pass, or whose press ended, no longer owns the pointer.
        if (!_activeSeen || !_pointer.Held)
        {
            _active = 0;
        }
    }

    /// <summary>A group at a screen rectangle; its items go down from its top-left corner at its width.</summary>
    public void BeginArea(Rect screenRect)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Area, screenRect, string.Empty));
        _groups.Add(new GuiGroup(false, screenRect.x, screenRect.y, screenRect.width, -1, isArea: true));
    }

    public void EndArea() => End(area: true);

    /// <summary>A group whose items go down; without a width it takes its parent's (or the default one in a row).</summary>
    public void BeginVertical(float? width = null)
    {
        var parent = Top;
        var w = width ?? (parent.Horizontal ? Style.DefaultWidth : parent.Width ?? Style.DefaultWidth);
        OpenGroup(horizontal: false, w);
    }

    public void EndVertical() => End(area: false);

    /// <summary>A row whose items go left to right at their own widths; without a width it is as wide as they are.</summary>
    public void BeginHorizontal(float? width = null) => OpenGroup(horizontal: true, width);

    public void EndHorizontal() => End(area: false);

    /// <summary>Empty space along the group's direction.</summary>
    public void Space(float pixels)
    {
        var g = Top;
        var size = Math.Max(0, pixels);
        g.Place(g.Horizontal ? size : 0, g.Horizontal ? 0 : size, Style.Spacing);
    }

    public void Label(string? text)
    {
        var t = text ?? string.Empty;
        _commands.Add(new GuiCommand(GuiCommandKind.Label, Place(TextWidth(t), TextHeight(t)), t));
    }

    /// <summary>True in the frame the pointer is released on the button after it was pressed on it.</summary>
    public bool Button(string? text)
    {
        var t = text ?? string.Empty;
        var rect = Place(TextWidth(t), TextHeight(t));
        var clicked = Press(rect, out var id);
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, t, Hot: IsHot(rect, id), Active: _active == id));
        return clicked;
    }

    /// <summary>The toggle's new value: flipped in the frame of a click on it.</summary>
    public bool Toggle(bool value, string? text)
    {
        var t = text ?? string.Empty;
        var rect = Place(Style.ToggleBox + TextWidth(t), TextHeight(t));
        if (Press(rect, out var id))
        {
            value = !value;
        }

        _commands.Add(new GuiCommand(GuiCommandKind.Toggle, rect, t, value ? 1 : 0, 0, 1, IsHot(rect, id), _active == id));
        return value;
    }

    /// <summary>
    /// The slider's new value, from <paramref name="min"/> at the left end to <paramref name="max"/> at the right end
    /// (either may be the larger); while the pointer drags it, the value follows the pointer, kept within the range.
    /// </summary>
    public float HorizontalSlider(float value, float min, float max)
    {
        var rect = Place(Style.SliderWidth, Style.LineHeight);
        Press(rect, out var id);
        if (_active == id && rect.width > 0)
        {
            var t = Math.Clamp((_pointer.Position.X - rect.x) / rect.width, 0f, 1f);
            value = min + ((max - min) * t);
        }

        value = float.IsNaN(value) ? min : Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
        _commands.Add(new GuiCommand(GuiCommandKind.Slider, rect, string.Empty, value, min, max, IsHot(rect, id), _active == id));
        return value;
    }

    private GuiGroup Top => _groups[^1];

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.x && p.X < r.xMax && p.Y >= r.y && p.Y < r.yMax;

    private void OpenGroup(bool horizontal, float? width)
    {
        var (x, y) = Top.Next(Style.Spacing);
        _commands.Add(new GuiCommand(GuiCommandKind.Group, new Rect(x, y, width ?? 0, 0), string.Empty));
        _groups.Add(new GuiGroup(horizontal, x, y, width, _commands.Count - 1));
    }

    private void End(bool area)
    {
        if (_groups.Count <= 1 || Top.IsArea != area)
        {
            if (!_unbalancedReported)
            {
                _unbalancedReported = true;
                _engine.Log.Warning(area ? "GUI EndArea without a matching BeginArea was ignored." : "GUI group end without a matching begin was ignored.");
            }

            return;
        }

        CloseGroup();
    }

    private void CloseGroup()
    {
        var g = Top;
        _groups.RemoveAt(_groups.Count - 1);
        if (g.IsArea)
        {
            return;
        }

        var bounds = g.Bounds();
        _commands[g.CommandIndex] = _commands[g.CommandIndex] with { Rect = bounds };
        Top.Place(bounds.width, bounds.height, Style.Spacing);
    }

    /// <summary>The rect of the next control: the group's width in a column, its own width in a row.</summary>
    private Rect Place(float naturalWidth, float height)
    {
        var g = Top;
        var (x, y) = g.Next(Style.Spacing);
        var width = g.Horizontal ? naturalWidth : g.Width ?? naturalWidth;
        g.Place(width, height, Style.Spacing);
        return new Rect(x, y, width, height);
    }

    /// <summary>Gives the control its id, takes a press that lands on it, and says whether a press on it was released on it.</summary>
    private bool Press(Rect rect, out int id)
    {
        id = ++_nextId;
        if (_pointer.Pressed && !_pressTaken && Contains(rect, _pointer.Position))
        {
            _pressTaken = true;
            _active = id;
        }

        if (_active != id)
        {
            return false;
        }

        _activeSeen = true;
        return _pointer.Released && Contains(rect, _pointer.Position);
    }

    private bool IsHot(Rect rect, int id) => (_active == 0 || _active == id) && Contains(rect, _pointer.Position);

    private float TextWidth(string text)
    {
        var longest = 0;
        foreach (var line in text.Split('\n'))
        {
            longest = Math.Max(longest, line.Length);
        }

        return (longest * Style.CharWidth) + (2 * Style.Padding);
    }

    private float TextHeight(string text) => Style.LineHeight * (1 + text.Count(c => c == '\n'));
}
