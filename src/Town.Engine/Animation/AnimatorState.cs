namespace Town.Engine;

/// <summary>A named state of a controller, playing one clip at a speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed);
