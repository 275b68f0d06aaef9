namespace Town.Engine.Tests;

/// <summary>Runs test code from each lifecycle step of a frame.</summary>
public sealed class HostProbe : Behaviour
{
    public Action? OnStart;
    public Action? OnFixed;
    public Action? OnUpdate;
    public Action? OnLate;

    protected override void Start() => OnStart?.Invoke();

    protected override void FixedUpdate() => OnFixed?.Invoke();

    protected override void Update() => OnUpdate?.Invoke();

    protected override void LateUpdate() => OnLate?.Invoke();
}
