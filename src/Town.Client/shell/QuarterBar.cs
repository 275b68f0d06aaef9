using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The quarter bar: its frame and its buttons, in scene order with the hidden ones (button 0 is not a
/// quarter button; button i is quarter i). The pressed quarter's button shows the selected image.
/// </summary>
public sealed class QuarterBar
{
    public const string SpriteQuarterButton = "Button/khupho";
    public const string SpriteQuarterButtonSelected = "Button/khuphoable";

    private readonly GameObject? _frame;
    private readonly HashSet<Button> _bound = new();

    public QuarterBar(GameObject? frame, GameObject? buttons)
    {
        _frame = frame;
        Buttons = buttons?.GetComponentsInChildren<Button>(includeInactive: true) ?? [];
    }

    public Button[] Buttons { get; }

    /// <summary>How many quarter buttons the reachable quarters use.</summary>
    public int Count => Math.Min(DataCenter.Instance.QuartersGameData.ListTown?.Count ?? 0, Buttons.Length - 1);

    /// <summary>The button of quarter index 0 .. 9, or null.</summary>
    public Button? ForIndex(int index) => index >= 0 && index + 1 < Buttons.Length ? Buttons[index + 1] : null;

    public void Show() => _frame?.SetActive(true);

    public void Hide() => _frame?.SetActive(false);

    /// <summary>Shows the buttons of the reachable quarters, each bound once to <paramref name="pressed"/>.</summary>
    public void ShowReachable(Action<Button> pressed)
    {
        var n = Count;
        for (var i = 1; i <= n; i++)
        {
            var button = Buttons[i];
            button.GameObject.SetActive(true);
            if (_bound.Add(button)) button.OnClick.AddListener(() => pressed(button));
        }
    }

    /// <summary>Every quarter button plain, then <paramref name="selected"/> (if any) selected.</summary>
    public void Select(Button? selected)
    {
        var n = Count;
        for (var i = 1; i <= n; i++) SetImage(Buttons[i], SpriteQuarterButton);
        MarkSelected(selected);
    }

    /// <summary>Gives one button the selected image, leaving the others as they are.</summary>
    public void MarkSelected(Button? selected)
    {
        if (selected is not null) SetImage(selected, SpriteQuarterButtonSelected);
    }

    private static void SetImage(Button button, string sprite)
    {
        if (button.GetComponent<Image>() is { } image) image.Sprite = Game.Current.Resources.LoadSprite(sprite);
    }
}
