using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>A vehicle's world object: its body, the cart it carries on the back, and the still-piece switch.</summary>
public sealed class VehicleObject : Behaviour
{
    /// <summary>The cart carried on the vehicle.</summary>
    public GameObject? CartOnMoto;

    /// <summary>Turns the vehicle into a still display piece: no cart, no physics body, no re-sorting of its own.</summary>
    public void HideCartObject()
    {
        CartOnMoto?.SetActive(false);
        if (GetComponent<Rigidbody2D>() is { } body) Game.Destroy(body);
        if (GetComponent<SortLayerGroup>() is { } sorting) Game.Destroy(sorting);
    }
}
