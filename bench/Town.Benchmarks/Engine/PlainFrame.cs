using System.Numerics;

namespace Town.Benchmarks.Engine;

/// <summary>
/// The baseline: what a hand-written loop must do for the same frame, over plain arrays — the movers'
/// arithmetic, each sprite's world matrix from its figure's (the figures' five parts), four corners and a
/// view check per sprite, a packed-key sort of the 400 sprites, 40 UI quads, and 20 point tests against
/// the 140 colliders' own shapes through their inverse matrices, nearest one chosen. Both sides compute
/// the same checksum, which the benchmark compares.
/// </summary>
internal sealed class PlainFrame
{
    private const int Figures = 40;
    private const int Walkers = 40;
    private const int Still = 160;
    private const int Sprites = Figures * 5 + Walkers + Still;
    private const int Boxes = Figures + Walkers + 60;

    private readonly float[] _phase = new float[Figures + Walkers];
    private readonly Matrix4x4[] _owner = new Matrix4x4[Figures + Walkers + Still];
    private readonly Matrix4x4[] _ownerInverse = new Matrix4x4[Figures + Walkers + Still];
    private readonly int[] _spriteOwner = new int[Sprites];
    private readonly Vector3[] _spriteLocal = new Vector3[Sprites];
    private readonly int[] _spriteOrder = new int[Sprites];
    private readonly Vector2[] _corners = new Vector2[Sprites * 4];
    private readonly ulong[] _keys = new ulong[Sprites];
    private readonly int[] _drawOrder = new int[Sprites];
    private readonly Vector2[] _ui = new Vector2[40 * 4];
    private double _time;
    private double _sum;
    private int _hits;

    public PlainFrame()
    {
        for (var i = 0; i < _phase.Length; i++) _phase[i] = i * 0.37f;
        var s = 0;
        for (var f = 0; f < Figures; f++)
            for (var p = 0; p < 5; p++, s++)
            {
                _spriteOwner[s] = f;
                _spriteLocal[s] = new Vector3(0, p * 0.1f, 0);
                _spriteOrder[s] = p;
            }
        for (var w = 0; w < Walkers; w++, s++) _spriteOwner[s] = Figures + w;
        for (var i = 0; i < Still; i++, s++)
        {
            var o = Figures + Walkers + i;
            _spriteOwner[s] = o;
            _spriteOrder[s] = i % 7;
            _owner[o] = Matrix4x4.CreateTranslation(-9.5f + i % 20, -4.5f + i / 20, i % 3);
            Matrix4x4.Invert(_owner[o], out _ownerInverse[o]);
        }
    }

    public static Vector2 ProbePoint(int i) => new(-9f + i, -4f + i % 9);

    public void Frame()
    {
        _time += 0.02;
        var moving = Figures + Walkers;
        for (var i = 0; i < moving; i++)
        {
            var (x, y, order) = Mover.Work(_phase[i], (float)_time);
            _owner[i] = Matrix4x4.CreateTranslation(x, y, 0);
            Matrix4x4.Invert(_owner[i], out _ownerInverse[i]);
            if (i >= Figures) _spriteOrder[Figures * 5 + i - Figures] = order;
            _sum += x;
        }
        // The same point tests as the engine's: each collider's own shape (a figure's 0.5 x 1 box, a
        // walker's 0.3 circle, a stall's box of its 0.4 sprite), and of all that contain the point the
        // one nearest the camera, so every collider is looked at.
        for (var p = 0; p < 20; p++)
        {
            var pt = ProbePoint(p);
            var found = false;
            var bestZ = float.MaxValue;
            for (var b = 0; b < Boxes; b++)
            {
                var local = Vector3.Transform(new Vector3(pt, 0), _ownerInverse[b]);
                var inside = b < Figures ? MathF.Abs(local.X) <= 0.25f && MathF.Abs(local.Y) <= 0.5f
                    : b < moving ? local.X * local.X + local.Y * local.Y <= 0.3f * 0.3f
                    : MathF.Abs(local.X) <= 0.2f && MathF.Abs(local.Y) <= 0.2f;
                if (!inside) continue;
                var z = _owner[b].M43;
                if (!found || z < bestZ) bestZ = z;
                found = true;
            }
            if (found) _hits++;
        }
        for (var i = 0; i < Sprites; i++)
        {
            var o = _spriteOwner[i];
            var m = Matrix4x4.CreateTranslation(_spriteLocal[i]) * _owner[o];
            var c0 = Vector3.Transform(new Vector3(-0.2f, 0.2f, 0), m);
            var c1 = Vector3.Transform(new Vector3(0.2f, 0.2f, 0), m);
            var c2 = Vector3.Transform(new Vector3(0.2f, -0.2f, 0), m);
            var c3 = Vector3.Transform(new Vector3(-0.2f, -0.2f, 0), m);
            _corners[i * 4] = new Vector2(c0.X, c0.Y);
            _corners[i * 4 + 1] = new Vector2(c1.X, c1.Y);
            _corners[i * 4 + 2] = new Vector2(c2.X, c2.Y);
            _corners[i * 4 + 3] = new Vector2(c3.X, c3.Y);
            // The view check the draw-list build makes: the 20 x 10 units around the camera.
            if (MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X)) < -10 || MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X)) > 10
                || MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y)) < -5 || MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y)) > 5)
                continue;
            var group = o < Figures ? 200 : _spriteOrder[i];
            _keys[i] = ((ulong)(uint)(group + 1000) << 40) | ((ulong)(uint)(_spriteOrder[i] + 1000) << 20) | (uint)i;
            _drawOrder[i] = i;
        }
        Array.Sort(_keys, _drawOrder);
        for (var i = 0; i < 40; i++)
        {
            var x = 20 + i % 10 * 150f;
            var y = i < 20 ? 20f : 700f;
            _ui[i * 4] = new Vector2(x, 800 - y - 60);
            _ui[i * 4 + 1] = new Vector2(x + 140, 800 - y - 60);
            _ui[i * 4 + 2] = new Vector2(x + 140, 800 - y);
            _ui[i * 4 + 3] = new Vector2(x, 800 - y);
        }
    }

    /// <summary>What the frames computed: the movers' sum and the point tests' hits, to match the engine side's.</summary>
    public double Checksum => _sum + _hits;

    public void ResetChecks()
    {
        _sum = 0;
        _hits = 0;
    }
}
