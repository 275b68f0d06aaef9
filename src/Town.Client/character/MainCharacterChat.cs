using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// A figure's own talk: its speech bubble and the lines it may say. A cafe guest stands for another player and
/// never speaks or turns its bubble (<see cref="IsInCafe"/>).
/// </summary>
public class MainCharacterChat : Behaviour
{
    public const float FirstLineSeconds = 16f;

    public GameObject? canvas;
    public float timeOfSpawnChat = FirstLineSeconds;
    public bool IsInCafe;
    public List<Item> Items = new();
}
