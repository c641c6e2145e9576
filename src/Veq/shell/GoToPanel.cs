using Stage.Ar;
using Stage.Ar.Street;
using Stage.Input;
using Stage.UI;
using Stage.Yaml;

namespace Veq.Shell;

/// <summary>
/// The "go to" list: every mural of the city, street by street. G opens and closes it; while it is open the walking
/// keys are the list's: Up and Down (Page Up, Page Down, Home, End) choose, Return goes, a click on a row goes, and
/// Escape closes it (<see cref="ViewerKeys"/>). Going stands the walker in front of the mural, as a scenario's
/// "go-to" step and the --go-to option do. The list opens on the mural nearest the walker.
/// </summary>
public sealed class GoToPanel : Behaviour
{
    public const string ObjectName = "VEQ_GoTo";
    public const string RowTemplate = "Prefab/Pnl_GoToRow";

    private const int PageRows = 8;

    private static readonly Color RowColour = new(1f, 1f, 1f, 0.04f);
    private static readonly Color SelectedColour = new(0.31f, 0.7f, 0.66f, 0.55f);

    /// <summary>The panel, "Pnl_GoTo": active while the list is open.</summary>
    public SceneObject? panel;

    /// <summary>The rows' container, "C_GoTo".</summary>
    public GridLayoutGroup? list;

    /// <summary>The viewport the rows scroll in, "Scr_GoTo".</summary>
    public ScrollRect? scroll;

    private readonly List<(string Name, Image Back)> _rows = new();

    public bool IsOpen => panel is { IsAlive: true, ActiveSelf: true };

    /// <summary>The murals in the list's order (street by street, each street in its order).</summary>
    public IReadOnlyList<string> Names => _rows.ConvertAll(r => r.Name);

    /// <summary>The row under the selection.</summary>
    public int Selected { get; private set; }

    /// <summary>The viewer's go-to list, or null when its template was missing.</summary>
    public static GoToPanel? Find(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Find(ObjectName)?.GetComponent<GoToPanel>();
    }

    /// <summary>
    /// Stands the walker in front of the named mural and closes the list if it is open; the problem when that
    /// cannot be done, else null.
    /// </summary>
    public static string? Choose(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (TrackerManager.Find(engine)?.Street is not { } street)
        {
            return "go-to needs the virtual street";
        }

        if (street.GetMural(name) is not { } mural || !street.WalkTo(name))
        {
            return $"the city has no mural '{name}'";
        }

        engine.Log.Info($"Went to the mural {name} in {street.Streets[mural.Street].Name}.");
        if (Find(engine) is { IsAlive: true, IsOpen: true } list)
        {
            list.Show(false);
        }

        return null;
    }

    public void Show(bool show)
    {
        if (panel is not { IsAlive: true })
        {
            return;
        }

        var street = TrackerManager.Find(Engine)?.Street;
        if (show && street is null)
        {
            Engine.Log.Info("The go-to list needs the virtual street; it stays closed.");
            return;
        }

        if (show && _rows.Count == 0)
        {
            Fill(street!);
        }

        panel.SetActive(show);
        if (street is not null)
        {
            street.InputHeld = show;
        }

        if (show)
        {
            Select(Nearest(street!));
        }
    }

    /// <summary>Goes to the chosen row's mural.</summary>
    public void GoToSelected()
    {
        if (Selected >= 0 && Selected < _rows.Count && Choose(Engine, _rows[Selected].Name) is { } problem)
        {
            Engine.Log.Warning($"Go to: {problem}.");
        }
    }

    /// <summary>Moves the selection to a row (clamped) and scrolls it into view.</summary>
    public void Select(int row)
    {
        if (_rows.Count == 0)
        {
            return;
        }

        _rows[Selected].Back.Color = RowColour;
        Selected = Math.Clamp(row, 0, _rows.Count - 1);
        _rows[Selected].Back.Color = SelectedColour;
        ScrollIntoView();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(KeyCode.G))
        {
            Show(!IsOpen);
            return;
        }

        if (!IsOpen)
        {
            return;
        }

        var step = (input.GetKeyDown(KeyCode.DownArrow) ? 1 : 0) - (input.GetKeyDown(KeyCode.UpArrow) ? 1 : 0)
            + (input.GetKeyDown(KeyCode.PageDown) ? PageRows : 0) - (input.GetKeyDown(KeyCode.PageUp) ? PageRows : 0);
        if (input.GetKeyDown(KeyCode.Home))
        {
            Select(0);
        }
        else if (input.GetKeyDown(KeyCode.End))
        {
            Select(_rows.Count - 1);
        }
        else if (step != 0)
        {
            Select(Selected + step);
        }

        if (input.GetKeyDown(KeyCode.Return))
        {
            GoToSelected();
        }
    }

    protected override void OnDestroy()
    {
        if (IsOpen && TrackerManager.Find(Engine)?.Street is { } street)
        {
            street.InputHeld = false;
        }
    }

    private void Fill(VirtualStreet street)
    {
        if (list is not { IsAlive: true } grid || Engine.Resources.Load<Template>(RowTemplate) is not { } template)
        {
            Engine.Log.Error($"{RowTemplate}: the go-to row template or its list is missing; the go-to list stays empty.");
            return;
        }

        foreach (var s in street.Streets)
        {
            foreach (var m in s.Murals)
            {
                var row = Engine.Instantiate(template);
                row.Name = "GoTo " + m.Target.Name;
                row.Transform.SetParent(grid.Transform, worldPositionStays: false);
                if (row.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                {
                    label.Content = $"<color=#4FB3A9>{s.Name}</color>   {m.Target.Name}";
                }

                var index = _rows.Count;
                row.GetComponent<Button>()?.OnClick.AddListener(() =>
                {
                    Select(index);
                    GoToSelected();
                });
                _rows.Add((m.Target.Name, row.GetComponent<Image>() ?? row.AddComponent<Image>()));
            }
        }

        grid.FitContentSize = true;
        grid.SetLayout();
    }

    /// <summary>The row of the mural nearest the walker.</summary>
    private int Nearest(VirtualStreet street)
    {
        var best = 0;
        var distance = float.MaxValue;
        for (var i = 0; i < _rows.Count; i++)
        {
            if (street.GetMural(_rows[i].Name) is { } m && street.DistanceTo(m) < distance)
            {
                (best, distance) = (i, street.DistanceTo(m));
            }
        }

        return best;
    }

    private void ScrollIntoView()
    {
        if (scroll is not { IsAlive: true } || list is not { IsAlive: true } grid
            || scroll.SceneObject.GetComponent<RectTransform>() is not { } view || grid.SceneObject.GetComponent<RectTransform>() is not { } content)
        {
            return;
        }

        var rowHeight = grid.CellSize.Y + grid.Spacing.Y;
        var range = content.Size.Y - view.Size.Y;
        if (range <= 0f)
        {
            return;
        }

        var offset = (1f - scroll.VerticalNormalizedPosition) * range;
        var top = Selected * rowHeight;
        if (top < offset)
        {
            offset = top;
        }
        else if (top + grid.CellSize.Y > offset + view.Size.Y)
        {
            offset = top + grid.CellSize.Y - view.Size.Y;
        }

        scroll.VerticalNormalizedPosition = 1f - Math.Clamp(offset / range, 0f, 1f);
    }
}
