/*
 * Holds an immutable colour whose operations return new values; components are not clamped, so
 * results outside 0 to 1 pass through.
 */
namespace Pimbarello.Engine;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color grey => new(0.5f, 0.5f, 0.5f);

    public static Color Hex(string hex)
    {
        hex = hex.TrimStart('#');
        // Two hex digits from index i, scaled by 255: in "#FF8000", C(2) reads "80", 128 / 255,
        // about 0.5.
        float C(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
        // Six or seven digits give an opaque colour; fewer than six throw.
        return new Color(C(0), C(2), C(4), hex.Length >= 8 ? C(6) : 1f);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // A t of 1.5 counts as 1, so the blend never overshoots y.
        t = Math.Clamp(t, 0, 1);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}
