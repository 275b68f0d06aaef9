using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>One real server for the tests of a class; each test signs in accounts of its own.</summary>
public sealed class ServerForClass : IAsyncLifetime
{
    public ServerFixture Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
