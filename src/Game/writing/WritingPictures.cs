using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Writing;

/// <summary>
/// The help pictures of the writing activity: a loudspeaker with as many sound waves as the help level
/// (the keys speak from level 1, the slots from level 2, and at level 3 the keys of a part also jump).
/// Painted once per level and kept.
/// </summary>
public static class WritingPictures
{
    private static readonly Sprite?[] _help = new Sprite?[4];
    private static readonly object _gate = new();

    /// <summary>The pictures indexed by help level; level 0 shows none.</summary>
    public static Sprite?[] HelpSprites()
    {
        lock (_gate)
        {
            for (var level = 1; level <= 3; level++) _help[level] ??= new Sprite(Speaker(level));
            return (Sprite?[])_help.Clone();
        }
    }

    private static Texture2D Speaker(int waves)
    {
        const int size = 128;
        var px = new byte[size * size * 4];
        var badge = Ui.Sun;
        var rim = Ui.Gold;
        var ink = Ui.Ink;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = new Vector4(0);
                Over(ref c, rim, Coverage(Vector2.Distance(p, new Vector2(64, 64)) - 62));
                Over(ref c, badge, Coverage(Vector2.Distance(p, new Vector2(64, 64)) - 56));
                // The loudspeaker: a box and its cone.
                Over(ref c, ink, Coverage(Box(p, new Vector2(30, 52), new Vector2(44, 76))));
                Over(ref c, ink, Coverage(Cone(p)));
                for (var w = 0; w < waves; w++)
                {
                    var r = 16 + w * 13f;
                    var d = MathF.Abs(Vector2.Distance(p, new Vector2(62, 64)) - r) - 3.2f;
                    var angle = MathF.Atan2(p.Y - 64, p.X - 62);
                    if (MathF.Abs(angle) > 0.8f) d = MathF.Max(d, 2);
                    Over(ref c, ink, Coverage(d));
                }
                var i = (y * size + x) * 4;
                px[i] = (byte)MathF.Round(c.X * 255);
                px[i + 1] = (byte)MathF.Round(c.Y * 255);
                px[i + 2] = (byte)MathF.Round(c.Z * 255);
                px[i + 3] = (byte)MathF.Round(c.W * 255);
            }
        return new Texture2D("help_level_" + waves, size, size, px);
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    private static float Box(Vector2 p, Vector2 min, Vector2 max)
    {
        var centre = (min + max) / 2;
        var q = Vector2.Abs(p - centre) - (max - min) / 2;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    /// <summary>A trapezium from the box (x 44) widening to x 60.</summary>
    private static float Cone(Vector2 p)
    {
        if (p.X < 42 || p.X > 60) return 2;
        var half = 12 + (p.X - 44) * 1.1f;
        return MathF.Abs(p.Y - 64) - half;
    }

    private static void Over(ref Vector4 dst, Color c, float cover)
    {
        if (cover <= 0) return;
        var outA = cover + dst.W * (1 - cover);
        var rgb = (new Vector3(c.r, c.g, c.b) * cover + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - cover)) / MathF.Max(outA, 1e-6f);
        dst = new Vector4(rgb, outA);
    }
}
