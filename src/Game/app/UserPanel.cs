/*
 * Shows who is playing in a rounded strip: a picture on the left, with the name and the location
 * to its right. Build creates the strip with empty texts and stores the three parts on the
 * component; SetInfos then fills them and can be called again whenever the child or the place
 * changes.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.App;

/// <summary>The strip with the child's avatar, first name and where they are.</summary>
public sealed class UserPanel : Component
{
    /// <summary>
    /// SetInfos uses the avatar number as an index here, so the order matters: 0 is Billy and 1 is
    /// Olivia. Append new pictures at the end.
    /// </summary>
    public List<Sprite> avatars { get; } = new() { MenuPictures.Avatar(KidAvatar.Billy), MenuPictures.Avatar(KidAvatar.Olivia) };
    public Image? avatarImage { get; set; }
    public Text? studentNameText { get; set; }
    public Text? locationText { get; set; }

    public void SetInfos(int avatar, string name, string location)
    {
        // A number outside the list, such as -1 or 2 with two pictures, keeps the picture already
        // shown, while the texts below are still updated.
        if (avatarImage != null && avatar >= 0 && avatar < avatars.Count) avatarImage.sprite = avatars[avatar];
        if (studentNameText != null) studentNameText.text = name;
        if (locationText != null) locationText.text = location;
    }

    public static UserPanel Build(GameObject parent, Vector2 anchor, Vector2 position)
    {
        var strip = Ui.Panel(parent, "UserPanel", Color.white.WithAlpha(0.92f), 60);
        strip.outlineColor = Ui.Steel;
        strip.outlineWidth = 6;
        // The anchor also serves as the pivot, so the strip extends inwards from the corner or
        // edge it is attached to and position acts as a margin.
        strip.rectTransform.Place(anchor, position, new Vector2(560, 140), anchor);
        var face = GameObject.CreateUI("Avatar", strip.gameObject);
        // A height of 116 in a strip of 140 leaves 12 above and 12 below the picture.
        face.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(116, 116), new Vector2(0, 0.5f));
        var image = face.AddComponent<Image>();
        image.raycastTarget = false;
        var name = Ui.Label(strip.gameObject, "Name", "", 50, Ui.Ink, TextAnchor.MiddleLeft, bold: true);
        // A long name stays on one line and gets smaller instead of running out of the strip.
        name.wrap = false;
        name.shrinkToFit = true;
        // The picture ends at 14 + 116 = 130, so text starting at 150 leaves a gap of 20, and a
        // width of 390 ends at 540, 20 short of the strip's right edge.
        name.rectTransform.Place(new Vector2(0, 0), new Vector2(150, 12), new Vector2(390, 66), new Vector2(0, 0));
        var place = Ui.Label(strip.gameObject, "Location", "", 36, Ui.SkyRim, TextAnchor.MiddleLeft);
        place.wrap = false;
        place.shrinkToFit = true;
        place.rectTransform.Place(new Vector2(0, 0), new Vector2(150, 76), new Vector2(390, 50), new Vector2(0, 0));
        var panel = strip.gameObject.AddComponent<UserPanel>();
        panel.avatarImage = image;
        panel.studentNameText = name;
        panel.locationText = place;
        return panel;
    }
}
