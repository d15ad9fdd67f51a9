using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Progression;

namespace Pimbarello.Game.App;

/// <summary>
/// A round arrow beside a scroll view that shows while its sheet goes on below the view, bobbing gently so a
/// grown-up sees there is more; pressing it pages the sheet down. A cut card edge alone did not say so.
/// </summary>
public sealed class ScrollHint : Component
{
    public const float SIZE = 130;

    public ScrollRect? view { get; set; }
    public Button? button { get; set; }
    private float _t;

    /// <summary>Whether the sheet has more below what the view shows.</summary>
    public bool MoreBelow => view != null && view.MaxOffset - view.scrollOffset > 1;

    public override void LateUpdate()
    {
        if (button == null) return;
        var show = MoreBelow;
        if (button.gameObject.activeSelf != show) button.gameObject.SetActive(show);
        if (!show) return;
        _t += Time.deltaTime;
        button.transform.localPosition = new Vector2(0, 10 * MathF.Abs(MathF.Sin(_t * MathF.PI * 0.8f)));
    }

    /// <summary>Pages down by most of the view, so the line last seen stays in sight.</summary>
    public void PageDown()
    {
        if (view == null) return;
        view.ScrollBy(view.rectTransform.rect.height * 0.75f);
    }

    /// <summary>The arrow at the bottom right of <paramref name="panel"/>, <paramref name="offset"/> from that corner.</summary>
    public static ScrollHint Build(GameObject panel, ScrollRect view, Vector2 offset)
    {
        var holder = GameObject.CreateUI("MoreBelow", panel);
        holder.rectTransform!.Place(new Vector2(1, 1), offset, new Vector2(SIZE, SIZE), new Vector2(0.5f, 0.5f));
        var hint = holder.AddComponent<ScrollHint>();
        var b = Ui.Button(holder, "MoreBelowButton", "", Ui.SkyRim, Color.white, 40, SIZE / 2);
        b.rectTransform.Stretch();
        var arrow = Ui.Panel(b.gameObject, "Arrow", Color.white);
        arrow.sprite = MapPictures.ArrowDown();
        arrow.raycastTarget = false;
        arrow.rectTransform.Stretch(22, 22, 22, 22);
        b.onClick.AddListener(hint.PageDown);
        hint.view = view;
        hint.button = b;
        return hint;
    }
}
