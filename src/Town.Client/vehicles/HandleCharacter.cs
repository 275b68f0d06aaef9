using System.Numerics;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>Shows a vehicle beside the figure it sits on, as a still piece.</summary>
public sealed class HandleCharacter : Behaviour
{
    // Wheels on the floor at the figure's feet: our figures have their pivot at their middle, not at their feet.
    public static readonly Vector3 StandPosition = new(0f, -0.45f, 0f);

    /// <summary>Hangs the vehicle of a type key under the figure, named <paramref name="name"/>; nothing when its template is missing.</summary>
    public GameObject? InitVehicle(string? key, string name)
    {
        var template = Game.Resources.LoadTemplate(VehicleCatalog.TemplatePath(key));
        if (template is null) return null;
        var vehicle = Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        vehicle.Transform.SetParent(Transform, worldPositionStays: true);
        vehicle.Transform.LocalScale = new Vector3(2.5f, 2.5f, 0f);
        vehicle.Transform.LocalPosition = StandPosition;
        vehicle.Name = name;
        vehicle.GetComponent<VehicleObject>()?.HideCartObject();
        if (vehicle.GetComponent<SortingGroup>() is { } group) group.SortingOrder = 0;
        return vehicle;
    }
}
