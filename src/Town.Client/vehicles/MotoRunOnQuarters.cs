using System.Numerics;
using Town.Client.Character;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>
/// The ride into the town. Until the vehicle's drive lands, setting off from home puts the player's figure
/// straight on the first quarter's road, as the end of a ride does.
/// </summary>
public sealed class MotoRunOnQuarters : Behaviour
{
    public static MotoRunOnQuarters? Instance => Game.CurrentOrNull?.Instances.Get<MotoRunOnQuarters>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    public void InitMoto()
    {
        if (InitCharacters.Instance is not { } view) return;
        view.IsMoveToQuarters = false;
        if (view.character is not { IsDestroyed: false } figure) return;
        var z = figure.Transform.Position.Z;
        figure.Transform.Position = new Vector3(-7.5f, -1.5f, z);
    }
}
