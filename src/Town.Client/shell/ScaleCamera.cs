using Town.Engine;

namespace Town.Client.Shell;

/// <summary>Gives the main camera its fixed projection: with size 5 and aspect 2 the view is always 20 × 10 world units, stretched to the screen.</summary>
public class ScaleCamera : Behaviour
{
    public float orthographicSize = 5f;
    public float aspect = 2f;

    protected override void Start()
    {
        var camera = GetComponent<Camera>() ?? Camera.Main;
        if (camera is null) return;
        camera.OrthographicSize = orthographicSize;
        camera.Aspect = aspect;
    }
}
