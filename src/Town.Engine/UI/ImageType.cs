namespace Town.Engine;

public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only a part shown, growing with <see cref="Image.FillAmount"/>.</summary>
    Filled,
}
