namespace Town.Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity, forces and gravity.</summary>
    Dynamic,

    /// <summary>Moved by its velocity only.</summary>
    Kinematic,

    /// <summary>Never moves.</summary>
    Static,
}
