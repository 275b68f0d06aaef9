/*
 * ContentSizeFitter holds one value per axis, with Unconstrained as the default.
 */
namespace Town.Engine;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
