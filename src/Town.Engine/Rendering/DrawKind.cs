namespace Town.Engine;

public enum DrawKind
{
    /// <summary>A sprite of the world.</summary>
    Sprite,

    /// <summary>A UI picture (its sprite may be null: then a plain rectangle of the colour).</summary>
    Image,

    /// <summary>A UI text.</summary>
    Text,

    /// <summary>A camera's view (<see cref="DrawItem.View"/>), drawn inside the item's rectangle and clip.</summary>
    CameraView,
}
