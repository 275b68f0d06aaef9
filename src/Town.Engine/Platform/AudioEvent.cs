namespace Town.Engine;

/// <summary>A play (or stop) recorded by the headless audio player.</summary>
public readonly record struct AudioEvent(bool Played, string? ClipPath, string ObjectName);
