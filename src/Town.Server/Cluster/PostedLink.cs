using System.Net.WebSockets;
using Town.Server.Rooms;

namespace Town.Server.Cluster;

/// <summary>A room's link to a guest on any silo, sent through this silo's post (in order); equal when the guest link is.</summary>
internal sealed class PostedLink(GuestLink link, SiloPost post) : IGuestLink, IEquatable<PostedLink>
{
    public GuestLink Link => link;

    public bool Send(byte[] message)
    {
        post.Send(link.Silo, new Delivery(link.Connection, message));
        return true;
    }

    public void SendThenClose(byte[] message, WebSocketCloseStatus status, string reason) =>
        post.Send(link.Silo, new Delivery(link.Connection, message, (int)status, reason));

    public Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        post.Send(link.Silo, new Delivery(link.Connection, null, (int)status, reason));
        return Task.CompletedTask;
    }

    public bool Equals(PostedLink? other) => other is not null && other.Link.Equals(link);

    public override bool Equals(object? obj) => Equals(obj as PostedLink);

    public override int GetHashCode() => link.GetHashCode();
}
