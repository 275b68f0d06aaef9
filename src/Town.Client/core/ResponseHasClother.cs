/*
 * Wraps the dropped piece's record; data stays null until something assigns it.
 */
namespace Town.Client.Core;

/// <summary>Reply "UserHasClother".</summary>
public class ResponseHasClother
{
    public HasClother? data;
}
