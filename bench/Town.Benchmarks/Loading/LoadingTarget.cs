using System.Security.Cryptography.X509Certificates;

namespace Town.Benchmarks.Loading;

/// <summary>A server to load from: where it is, the root to trust, and how to get a sign-in token.</summary>
internal sealed record LoadingTarget(string Description, string Host, int ApiPort, X509Certificate2 TrustedRoot, Func<string> IssueToken);
