namespace Town.Engine.Tests;

/// <summary>Runs test code from inside a frame.</summary>
public sealed class ActionBehaviour : Behaviour
{
    public Action? OnUpdate;
    public Action? OnFixed;

    protected override void Update() => OnUpdate?.Invoke();

    protected override void FixedUpdate() => OnFixed?.Invoke();
}
