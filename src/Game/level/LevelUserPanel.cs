using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Levels;

/// <summary>The corner panel of a level: the child's avatar and name, and the world they are in.</summary>
public sealed class LevelUserPanel : Component
{
    public Image? avatar { get; set; }
    public Text? childName { get; set; }
    public Text? worldName { get; set; }
    /// <summary>The face shown for each avatar number.</summary>
    public List<Sprite?> faces { get; set; } = new();

    public void Show(StudentData? student, string world)
    {
        var n = (int)(student?.personnal_info?.avatar ?? 0);
        if (avatar != null && n >= 0 && n < faces.Count && faces[n] != null) avatar.sprite = faces[n];
        if (childName != null) childName.text = student?.name ?? "";
        if (worldName != null) worldName.text = world;
    }
}
