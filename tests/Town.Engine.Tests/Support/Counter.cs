using System.Collections;

namespace Town.Engine.Tests;

/// <summary>A countdown in the shape the game's timers use: subtract 1 at once, then once per second while above 0.</summary>
public sealed class Counter : Behaviour
{
    public int start;
    public GameObject? lid;
    public SpriteRenderer? lidRenderer;
    public GameObject? self;
    public double rest;
    public List<string> calls = new();

    protected override void Awake() => calls.Add("Awake");

    protected override void Start()
    {
        calls.Add("Start");
        rest = start;
    }

    public IEnumerator Count()
    {
        while (rest > 0)
        {
            rest -= 1;
            yield return Wait.Seconds(1);
        }
    }
}
