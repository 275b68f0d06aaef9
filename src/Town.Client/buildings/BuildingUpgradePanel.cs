using System.Globalization;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Buildings;

/// <summary>
/// The confirmation panel of a building upgrade (home or car house): it refuses at the highest level and while
/// an upgrade runs, otherwise shows the next level, the player level it asks for and its price. The client
/// compares neither with the player's; the server decides.
/// </summary>
public abstract class BuildingUpgradePanel : Behaviour
{
    public const int maxLevel = 4;

    public Text? title;
    public Text? levelNeeed;
    public Text? goldNeeed;
    public Button? btnUpgrade;
    public Button? btnClose;

    /// <summary>The picture behind the panel, which follows the level offered.</summary>
    public Image? background;

    /// <summary>The panel itself.</summary>
    protected abstract GameObject? Panel { get; }

    /// <summary>(highest level, running) notices and the title with {0} the level offered.</summary>
    protected abstract (string Highest, string Running, string Title) Texts { get; }

    /// <summary>The backgrounds of the panel offering levels 2, 3 and 4.</summary>
    protected abstract IReadOnlyList<string> Backgrounds { get; }

    /// <summary>The building's level and whether an upgrade of it runs, or null before the tables loaded.</summary>
    protected abstract (int Level, bool IsUplevel)? Building { get; }

    protected abstract BaseLevelRow? NextRow(int level);

    protected abstract void SendUpgrade();

    protected override void Start()
    {
        btnUpgrade?.OnClick.AddListener(OnclickBtnUpgrade);
        btnClose?.OnClick.AddListener(Close);
    }

    protected void Open()
    {
        if (Building is not { } building) return;
        var texts = Texts;
        if (building.Level >= maxLevel)
        {
            Toast.Show(texts.Highest, 3, ToastColor.Magenta);
            return;
        }
        if (building.IsUplevel)
        {
            Toast.Show(texts.Running, 3, ToastColor.Magenta);
            return;
        }
        HandleAllButtonGame.SetCanvasOn(Panel);
        if (NextRow(building.Level) is not { } row)
        {
            Close();
            return;
        }
        Offered = row;
        if (title is not null) title.Value = string.Format(CultureInfo.InvariantCulture, texts.Title, row.Level);
        if (goldNeeed is not null) goldNeeed.Value = UpgradeOffer.Gold(row.Price);
        if (levelNeeed is not null) levelNeeed.Value = UpgradeOffer.Level(row.Levelu);
        RenderBackground(row.Level);
    }

    /// <summary>The row on show.</summary>
    protected BaseLevelRow? Offered { get; private set; }

    protected void RenderBackground(int level)
    {
        if (background is null || UpgradeOffer.Background(Backgrounds, level) is not { } path) return;
        if (Game.Resources.LoadSprite(path) is { } sprite) background.Sprite = sprite;
    }

    /// <summary>Sends the upgrade and closes; what it costs is the server's to check.</summary>
    public void OnclickBtnUpgrade()
    {
        SendUpgrade();
        Close();
    }

    public void Close() => HandleAllButtonGame.SetCanvasOff(Panel);
}
