using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>
/// Pictures painted in code, each painted on first use and kept for the life of the game. Painting is slow
/// (a menu's set took a fifth of a second), so the warm-up paints them on a worker while the start screen shows
/// and the frame thread may ask for the same picture at the same time: hence the lock.
/// </summary>
public sealed class PaintedSprites<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, Sprite> _made;
    private readonly Func<TKey, string> _textureName;
    private readonly object _gate = new();

    /// <param name="textureName">The texture's name for a key: what screenshots and the texture cache see.</param>
    public PaintedSprites(Func<TKey, string> textureName, IEqualityComparer<TKey>? comparer = null)
    {
        _textureName = textureName;
        _made = new Dictionary<TKey, Sprite>(comparer);
    }

    public Sprite Get(TKey key, Func<TKey, Painter> paint)
    {
        lock (_gate)
        {
            if (!_made.TryGetValue(key, out var sprite)) _made[key] = sprite = new Sprite(paint(key).ToTexture(_textureName(key)));
            return sprite;
        }
    }

    public Sprite Get(TKey key, Func<Painter> paint)
    {
        lock (_gate)
        {
            if (!_made.TryGetValue(key, out var sprite)) _made[key] = sprite = new Sprite(paint().ToTexture(_textureName(key)));
            return sprite;
        }
    }
}
