namespace Town.Engine;

public enum ForceMode2D
{
    /// <summary>A force over the next fixed step (changes velocity by force / mass × step).</summary>
    Force,

    /// <summary>An instant push (changes velocity by force / mass).</summary>
    Impulse,
}
