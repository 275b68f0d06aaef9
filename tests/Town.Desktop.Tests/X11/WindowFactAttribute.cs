namespace Town.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, where the X tools are not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbServer.MissingTools() is { } reason) Skip = reason;
    }
}
