namespace Town.Engine;

/// <summary>A component that hears the taps on its own object's collider (only while it is live).</summary>
public interface ITapHandler
{
    void OnTap(WorldTap tap);
}
