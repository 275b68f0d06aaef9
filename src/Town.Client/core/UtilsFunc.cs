using System.Numerics;
using Town.Engine;

namespace Town.Client.Core;

/// <summary>Small operations on the scene that several screens share. Partial: the chat's word filter lives beside it.</summary>
public static partial class UtilsFunc
{
    /// <summary>The camera stands this far in front of the world.</summary>
    public const float CameraZ = -20f;

    /// <summary>Puts the main camera at (<paramref name="X"/>, <paramref name="Y"/>); main thread only. Without a camera nothing moves.</summary>
    public static void MoveCamera(float X, float Y)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        camera.Transform.Position = new Vector3(X, Y, CameraZ);
    }
}
