using Pimbarello.Engine;

namespace Pimbarello.Game.App;

public static class UIHelper
{
    /// <summary>The first <typeparamref name="T"/> on the object or, walking up, on its nearest ancestor.</summary>
    public static T? FindInParents<T>(GameObject? go) where T : class
    {
        for (var g = go; g != null; g = g.Parent)
        {
            var c = g.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
