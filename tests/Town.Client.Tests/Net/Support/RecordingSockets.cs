/*
 * Notes the two connect calls in order and opens no connection.
 */
using Town.Client.Net;

namespace Town.Client.Tests.Net.Support;

internal sealed class RecordingSockets : ISocketConnector
{
    public List<string> Calls { get; } = new();

    public void ConnectMainSocket() => Calls.Add("main");

    public void ConnectEventSocket() => Calls.Add("event");
}
