namespace Veq.Catalogue;

/// <summary>
/// One entry of the content list as plain data, for list views that bind to records. Its three observable values
/// call their callback only when they really change.
/// </summary>
public sealed class MediaScrollerData
{
    public string name = "";

    public string iconName = "";

    public string bundleName = "";

    public string prefsKey = "";

    public int id;

    public bool downloaded;

    public Action<float>? SetProgressValue;

    public Action? SetMediaSelected;

    public Action? SetMediaVisible;

    private float _progress;
    private bool _selected;
    private bool _visible;

    public float progress
    {
        get => _progress;
        set
        {
            if (value.Equals(_progress))
            {
                return;
            }

            _progress = value;
            SetProgressValue?.Invoke(value);
        }
    }

    public bool selected
    {
        get => _selected;
        set
        {
            if (value == _selected)
            {
                return;
            }

            _selected = value;
            SetMediaSelected?.Invoke();
        }
    }

    public bool visible
    {
        get => _visible;
        set
        {
            if (value == _visible)
            {
                return;
            }

            _visible = value;
            SetMediaVisible?.Invoke();
        }
    }
}
