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
        foreach (var body in GetComponents<Rigidbody2D>()) Remove(body);
        foreach (var sorting in GetComponents<SortLayerGroup>()) Remove(sorting);
    }

    // Switched off first: removal waits for the end of the frame, and a sorting component not yet started
    // would otherwise still set its order once before it goes.
    private void Remove(Behaviour component)
    {
        component.Enabled = false;
        Game.Destroy(component);
    }
}
