using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Activities;

/// <summary>
/// Shows a letter card's animation parameters: chosen cards rise and turn yellow, hidden ones (exercise 2) are
/// covered, won and lost ones turn green and red, and blinking ones pulse with a glow.
/// </summary>
public sealed class CardLook : Component
{
    public static readonly Color Paper = Ui.Paper;
    public static readonly Color Chosen = Ui.Butter;
    public static readonly Color Won = Ui.Leaf;
    public static readonly Color Lost = Ui.Coral;
    public static readonly Color CoverColor = Ui.Violet;
    public static readonly Color InkColor = Ui.Ink;

    public Animator anim { get; set; } = null!;
    public Image face { get; set; } = null!;
    public Text letter { get; set; } = null!;
    public Image cover { get; set; } = null!;
    public Image halo { get; set; } = null!;

    private float _lift;
    private float _flashTime;

    public override void LateUpdate()
    {
        var selected = anim.GetBool(CardManager.SELECT);
        var hidden = anim.GetBool(CardManager.HIDE);
        var won = anim.GetBool(CardManager.WIN) && selected;
        var lost = anim.GetBool(CardManager.LOSE) && selected;
        var wonHidden = anim.GetBool(CardManager.WIN_HIDE) && hidden;
        var lostHidden = anim.GetBool(CardManager.LOSE_HIDE) && hidden;

        // A card painted in exercise 3 is tinted by its button: its face stays white so the paint shows true,
        // and its letter turns white on the darker paints.
        var paint = face.tint;
        var painted = paint.r < 0.99f || paint.g < 0.99f || paint.b < 0.99f;
        var target = won ? Won : lost ? Lost : painted ? Color.white : selected ? Chosen : Paper;
        var k = MathF.Min(1, Time.deltaTime * 14);
        face.color = Color.Lerp(face.color, target, k);
        var dark = 0.3f * paint.r + 0.59f * paint.g + 0.11f * paint.b < 0.5f;
        letter.color = Color.Lerp(letter.color, won || lost || painted && dark ? Color.white : InkColor, k);

        cover.gameObject.SetActive(hidden);
        cover.color = wonHidden ? Won : lostHidden ? Lost : CoverColor;

        _lift += ((selected || hidden ? 1f : 0f) - _lift) * k;
        face.rectTransform.anchoredPosition = new Vector2(0, -18 * _lift);

        if (anim.GetBool(CardManager.FLASH))
        {
            _flashTime += Time.deltaTime;
            var wave = 0.5f + 0.5f * MathF.Sin(_flashTime * MathF.PI * 4);
            halo.color = Ui.Amber.WithAlpha(0.35f + 0.55f * wave);
            var s = 1 + 0.06f * wave;
            face.transform.localScale = new Vector2(s, s);
        }
        else
        {
            _flashTime = 0;
            halo.color = halo.color.WithAlpha(0);
            face.transform.localScale = Vector2.One;
        }
    }
}

/// <summary>The exercise panel slides up into view on "Show" and away when it turns false.</summary>
public sealed class PanelSlide : Component
{
    public Animator anim { get; set; } = null!;
    public CanvasGroup fade { get; set; } = null!;
    public float hiddenOffset { get; set; } = 1200;
    private float _shown;

    public override void LateUpdate()
    {
        var want = anim.GetBool("Show") ? 1f : 0f;
        _shown += (want - _shown) * MathF.Min(1, Time.deltaTime * 9);
        if (MathF.Abs(want - _shown) < 0.002f) _shown = want;
        rectTransform.localPosition = new Vector2(0, hiddenOffset * (1 - _shown) * (1 - _shown));
        fade.alpha = _shown;
        fade.blocksRaycasts = _shown > 0.5f;
        fade.interactable = _shown > 0.5f;
    }
}

/// <summary>The validate button breathes while it can be pressed ("CanValidate").</summary>
public sealed class ValidatePulse : Component
{
    public Animator anim { get; set; } = null!;
    private float _t;

    public override void LateUpdate()
    {
        if (anim.GetBool("CanValidate"))
        {
            _t += Time.deltaTime;
            var s = 1 + 0.07f * MathF.Sin(_t * 5);
            transform.localScale = new Vector2(s, s);
        }
        else
        {
            _t = 0;
            transform.localScale = Vector2.One;
        }
    }
}

/// <summary>The mascot bobs gently and hops when its face changes.</summary>
public sealed class MascotBob : Component
{
    public Image picture { get; set; } = null!;
    private Sprite? _last;
    private float _hop;

    public override void LateUpdate()
    {
        if (picture.sprite != _last)
        {
            _last = picture.sprite;
            _hop = 1;
        }
        _hop = MathF.Max(0, _hop - Time.deltaTime * 2.5f);
        var bob = 8 * MathF.Sin(Time.time * 2.2f);
        var hop = 40 * MathF.Sin(_hop * MathF.PI);
        transform.localPosition = new Vector2(0, bob - hop);
    }
}

/// <summary>A hand figure whose fingers fold over the palm while its flag ("LTC" or "RTC") is true.</summary>
public sealed class HandFigure : Component
{
    public Animator anim { get; set; } = null!;
    public string flag { get; set; } = "LTC";
    public List<RectTransform> fingers { get; } = new();
    public List<float> lengths { get; } = new();
    private float _closed;

    public override void LateUpdate()
    {
        var want = anim.GetBool(flag) ? 1f : 0f;
        _closed += (want - _closed) * MathF.Min(1, Time.deltaTime * 6);
        for (var i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            f.sizeDelta = new Vector2(f.sizeDelta.X, lengths[i] * (1 - 0.62f * _closed));
        }
    }
}

/// <summary>Dots that light up one after another: something is on its way.</summary>
public sealed class Spinner : Component
{
    public List<Image> dots { get; } = new();

    public override void LateUpdate()
    {
        for (var i = 0; i < dots.Count; i++)
        {
            var phase = (Time.time * 3 - i * 0.6f) % (dots.Count * 0.6f);
            dots[i].color = dots[i].color.WithAlpha(phase is >= 0 and < 0.6f ? 1f : 0.3f);
        }
    }
}

/// <summary>The falling sand of the hourglass, drawn as grains sliding down the neck.</summary>
public sealed class SandDrip : Component
{
    public List<RectTransform> grains { get; } = new();
    public float fall { get; set; } = 40;

    public override void LateUpdate()
    {
        for (var i = 0; i < grains.Count; i++)
        {
            var y = (Time.time * 45 + i * fall / grains.Count) % fall;
            grains[i].anchoredPosition = new Vector2(0, y);
        }
    }
}
