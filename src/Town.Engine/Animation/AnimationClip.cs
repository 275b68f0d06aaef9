namespace Town.Engine;

/// <summary>A clip: sprite frames and keyed values on objects below the animator, over a length in seconds.</summary>
public sealed class AnimationClip
{
    public string Name { get; init; } = "";

    public float Length { get; init; } = 1f;

    public bool Loop { get; init; }

    /// <summary>Sprite frames per target path: (time, sprite) sorted by time; each frame shows until the next.</summary>
    public List<SpriteTrack> Sprites { get; init; } = new();

    /// <summary>Number curves per target path and property, linear between keys.</summary>
    public List<CurveTrack> Curves { get; init; } = new();

    /// <summary>Shown or hidden per target path, stepping at each key.</summary>
    public List<ActiveTrack> Active { get; init; } = new();

    public sealed record SpriteTrack(string Path, List<(float Time, Sprite? Sprite)> Frames);

    public sealed record CurveTrack(string Path, string Property, List<(float Time, float Value)> Keys)
    {
        public float Evaluate(float t)
        {
            if (Keys.Count == 0) return 0;
            if (t <= Keys[0].Time) return Keys[0].Value;
            for (var i = 1; i < Keys.Count; i++)
            {
                if (t > Keys[i].Time) continue;
                var (t0, v0) = Keys[i - 1];
                var (t1, v1) = Keys[i];
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
            return Keys[^1].Value;
        }
    }

    public sealed record ActiveTrack(string Path, List<(float Time, bool Active)> Keys);
}
