using Town.Engine;

namespace Town.Client.Login;

/// <summary>
/// The progress slider "ProgressLoadData" (0 to 100): its "Fill" picture is filled to the value and its
/// optional "Label" text shows it.
/// </summary>
internal sealed class LoadingProgressBar
{
    private readonly Image? _fill;
    private readonly Text? _label;

    public LoadingProgressBar(GameObject slider)
    {
        _fill = slider.Transform.FindDeep("Fill")?.GameObject.GetComponent<Image>();
        _label = slider.Transform.FindDeep("Label")?.GameObject.GetComponent<Text>();
        Set(0);
    }

    public int Value { get; private set; }

    public void Set(int value)
    {
        Value = Math.Clamp(value, 0, 100);
        if (_fill != null) _fill.FillAmount = Value / 100f;
        if (_label != null) _label.Value = Value + "%";
    }
}
