namespace Town.Desktop.Tests;

/// <summary>One private X display per test class; nothing is started where the tools are missing (the tests skip).</summary>
public sealed class XDisplayFixture : IDisposable
{
    private readonly Lazy<XvfbServer> _server = new(() => XvfbServer.Start());

    public string Display => _server.Value.Display;

    public void Dispose()
    {
        if (_server.IsValueCreated) _server.Value.Dispose();
    }
}
