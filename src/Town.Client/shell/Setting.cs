using Microsoft.Extensions.Logging;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>The graphics quality chooser: one button per quality level of the platform; choosing one applies it and closes the chooser.</summary>
public class Setting : Behaviour
{
    public const string ButtonTemplate = "Button/QualityBtn";
    public const string ContainerName = "QualityGroup";
    public const string CurrentSprite = "Button/button_yellow";

    public GameObject? settingObject;
    public GameObject? settingObjectPanel;

    [NotCopied] private ILogger? _log;

    private ILogger Log => _log ??= ApiLog.For<Setting>(Game);

    /// <summary>The scene's settings button: shows the chooser and fills it.</summary>
    public void OnClickBtnSetting()
    {
        // Opened again without a choice, it shows each level once.
        ClearItemSettingButtonQuality();
        HandleAllButtonGame.SetCanvasOn(settingObjectPanel);
        ShowSettingGame();
    }

    /// <summary>Closes the chooser without choosing (its close control).</summary>
    public void OnClickCloseSetting()
    {
        HandleAllButtonGame.SetCanvasOff(settingObjectPanel);
        ClearItemSettingButtonQuality();
    }

    public void ShowSettingGame()
    {
        var names = Game.Services.App.QualityLevels;
        var template = Game.Resources.LoadTemplate(ButtonTemplate);
        if (template is null)
        {
            Log.LogWarning("Quality button template {Template} missing", ButtonTemplate);
            return;
        }
        for (var i = 0; i < names.Count; i++) InitItem(i, template, names);
    }

    public void InitItem(int index, Template template, IReadOnlyList<string> names)
    {
        if (settingObject is null) return;
        var item = Game.Instantiate(template, settingObject.Transform);
        if (item.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } label) label.Value = names[index];
        // The level in use is marked.
        if (index == Game.Services.App.QualityLevel && item.GetComponent<Image>() is { } face)
            face.Sprite = Game.Resources.LoadSprite(CurrentSprite) ?? face.Sprite;
        if (item.GetComponent<Button>() is not { } button) return;
        button.OnClick.AddListener(() =>
        {
            Game.Services.App.SetQualityLevel(index, applyExpensiveChanges: true);
            Log.LogDebug("iiii{Index}", index);
            HandleAllButtonGame.SetCanvasOff(settingObjectPanel);
            ClearItemSettingButtonQuality();
        });
    }

    public void ClearItemSettingButtonQuality()
    {
        if (settingObject is null) return;
        foreach (var t in HandleAllButtonGame.SelfAndDescendants(settingObject.Transform).ToList())
            if (t.GameObject.Name != ContainerName) Game.Destroy(t.GameObject);
    }
}
