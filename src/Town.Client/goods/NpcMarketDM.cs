using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.GoodsTrade;

/// <summary>
/// A market trader: now and then plays one of its animations and says a line from the market's lines file in
/// its bubble, which its <see cref="CountDownHideChat"/> hides again. Game time and the game's random source
/// drive both, so a seeded test sees the same trader every run.
/// </summary>
public class NpcMarketDM : Behaviour
{
    public const string LinesPath = "Json/markettext1.json";
    public const float FirstAnimSeconds = 5f;
    public const float FirstChatSeconds = 8f;
    public const float ChatSeconds = 6f;

    /// <summary>The speech bubble.</summary>
    public GameObject? canvas;

    [NotCopied] public List<AnimationClip> anims = [];
    public float timeOfSpawnAnim;
    public float timeOfSpawnChat;
    [NotCopied] public List<Item> Items = [];

    protected override void Start()
    {
        timeOfSpawnAnim = FirstAnimSeconds;
        timeOfSpawnChat = FirstChatSeconds;
        anims = ClipsOf(GetComponent<Animator>());
        Items.AddRange(LoadItem(LinesPath));
    }

    /// <summary>The lines of a lines file; none when it is missing or malformed.</summary>
    public List<Item> LoadItem(string path) => ChatLines.Load(Game, path);

    /// <summary>The text of a lines file, loaded by its path without ".json".</summary>
    public string? LoadJson(string path) => ChatLines.LoadJson(Game, path);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (timeOfSpawnAnim > 0) timeOfSpawnAnim -= dt;
        if (timeOfSpawnChat > 0) timeOfSpawnChat -= dt;
        if (timeOfSpawnAnim <= 0)
        {
            PlayRandomAnim();
            timeOfSpawnAnim = Game.Random.Next(5, 20);
        }
        if (timeOfSpawnChat <= 0 && Items.Count > 0)
        {
            Speak();
            timeOfSpawnChat = Game.Random.Next(12, 30);
        }
    }

    private void PlayRandomAnim()
    {
        if (anims.Count == 0 || GetComponent<Animator>() is not { Controller: { } controller } animator) return;
        var clip = anims[Game.Random.Next(0, anims.Count)];
        // Clips are played through the state that holds them, the way the controller names them.
        var state = controller.States.Values.FirstOrDefault(s => s.Clip == clip);
        if (state != null) animator.Play(state.Name);
    }

    private void Speak()
    {
        GetComponent<CountDownHideChat>()?.StartCount(ChatSeconds);
        canvas?.SetActive(true);
        if (ChatLines.PickIndex(Game.Random, Items.Count) is { } index && CountDownHideChat.FirstChatText(GameObject) is { } text)
            text.Value = Items[index].text ?? string.Empty;
    }

    private static List<AnimationClip> ClipsOf(Animator? animator) =>
        animator?.Controller?.States.Values.Select(s => s.Clip).OfType<AnimationClip>().Distinct().ToList() ?? [];
}
