using System.Text;

namespace Town.Testing.Sockets;

/// <summary>One whole message a fixture server received: its bytes and whether it came as a binary message.</summary>
public sealed record ReceivedMessage(byte[] Bytes, bool IsBinary)
{
    public string Text => Encoding.UTF8.GetString(Bytes);
}
