using Town.Engine;

namespace Town.Client.Login;

/// <summary>
/// The progress slider "ProgressLoadData" (0 to 100): the slider shows the value with its fill, and its
/// optional "Label" text says it in per cent.
/// </summary>
internal sealed class LoadingProgressBar
{
    private readonly Slider? _slider;
    private readonly Text? _label;

    public LoadingProgressBar(GameObject slider)
    {
        _slider = slider.GetComponent<Slider>();
        _label = slider.Transform.FindDeep("Label")?.GameObject.GetComponent<Text>();
        Set(0);
    }

    public int Value { get; private set; }

    public void Set(int value)
    {
        Value = Math.Clamp(value, 0, 100);
        if (_slider != null) _slider.Value = Value;
        if (_label != null) _label.Value = Value + "%";
    }
}
