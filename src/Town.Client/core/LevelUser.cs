/*
 * Carries level and experience as numbers, unlike GoldUser, whose gold is text.
 */
namespace Town.Client.Core;

/// <summary>Reply "UpdateLevel".</summary>
public class LevelUser
{
    public int level;
    public double nextExp;
    public double exp;
}
