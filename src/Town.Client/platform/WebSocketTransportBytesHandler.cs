namespace Town.Client.Platform;

/// <summary>One whole message as the UTF-8 bytes it arrived in, valid only during the call.</summary>
public delegate void WebSocketTransportBytesHandler(ReadOnlySpan<byte> utf8);
