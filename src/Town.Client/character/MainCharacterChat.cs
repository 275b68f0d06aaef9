using System.Numerics;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// A figure's own talk: every 25 to 199 seconds (16 before the first) its bubble shows a line of its lines
/// file for 6 seconds, turned so that its text reads the right way round whichever way the figure faces.
/// A cafe guest stands for another player and never speaks or turns its bubble (<see cref="IsInCafe"/>).
/// </summary>
public class MainCharacterChat : Behaviour
{
    public const float FirstLineSeconds = 16f;
    public const float BubbleSeconds = 6f;
    public const string LinesPath = "Json/maincharacter.json";

    private static readonly Quaternion TurnedY = new(0, 1, 0, 0);

    public GameObject? canvas;
    public float timeOfSpawnChat = FirstLineSeconds;
    public bool IsInCafe;
    public List<Item> Items = new();

    protected override void Start() => LoadItem(LinesPath);

    /// <summary>Restarts the first wait and reads the lines at <paramref name="path"/> after those already held.</summary>
    public void LoadItem(string path)
    {
        timeOfSpawnChat = FirstLineSeconds;
        Items.AddRange(ChatLines.Load(Game, path));
    }

    public string? LoadJson(string path) => ChatLines.LoadJson(Game, path);

    protected override void Update()
    {
        if (canvas is not null && canvas.ActiveSelf && !IsInCafe) FaceBubble(canvas.Transform);
        if (IsInCafe || timeOfSpawnChat <= 0) return;
        timeOfSpawnChat -= Time.DeltaTime;
        if (timeOfSpawnChat > 0 || Items.Count == 0) return;
        if (ChatLines.PickIndex(Game.Random, Items.Count) is { } index)
            GetComponent<CountDownHideChat>()?.ShowChat(Items[index].text ?? "", BubbleSeconds);
        timeOfSpawnChat = Game.Random.Next(25, 200);
    }

    // A figure turned half round mirrors what hangs on it; the bubble turns with it once more to read straight.
    // Either sign of the half turn counts: the figure is made facing one way and walks facing the other.
    private void FaceBubble(Transform bubble)
    {
        var turned = MathF.Abs(Transform.Rotation.Y) == 1;
        var bubbleY = bubble.LocalRotation.Y;
        if (turned && bubbleY == 0) bubble.LocalRotation = TurnedY;
        else if (!turned && MathF.Abs(bubbleY) == 1) bubble.LocalRotation = Quaternion.Identity;
    }
}
