using System.Numerics;

namespace Town.Engine.Tests;

/// <summary>Counts taps on the stall (the world tap pattern, in the fixed step) and presses of the add button.</summary>
public sealed class SampleController : Behaviour
{
    public Text? label;
    public GameObject? panel;
    public int score;

    protected override void FixedUpdate()
    {
        if (Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Began || panel!.ActiveSelf) return;
        var world = Camera.Main!.ScreenToWorldPoint(Input.GetTouch(0).Position);
        var hit = Game.Physics.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit?.Name == "Stall") Add(10);
    }

    public void Add(int points)
    {
        score += points;
        label!.Value = $"<b>Điểm</b>: {score}";
    }

    public void OpenPanel() => panel!.SetActive(true);

    public void ClosePanel() => panel!.SetActive(false);
}
