using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.Levels;

/// <summary>Marks the one item object that holds the potion.</summary>
public sealed class ItemTokem : Component { }

/// <summary>
/// A searchable object of a level: invisible until its picking starts, then shown; a wrong one goes away
/// when tapped, the potion holder opens and shows its potion.
/// </summary>
public sealed class ItemStateManager : Component
{
    public const string ITEM_TAG = "Item";
    public const string SHOW = "Show", LOSE = "Lose", WIN = "Win", WIN_POTION = "Win-potion";

    public SpriteRenderer? spriteRenderer { get; set; }
    public Animator? animator { get; set; }
    public WinAnimatorController? winController { get; set; }
    /// <summary>The picture that shows the potion on the item once it is found.</summary>
    public SpriteRenderer? potionRenderer { get; set; }
    public int group { get; set; }
    public Vector3 originalScale { get; set; } = Vector3.One;

    public override void Awake()
    {
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        animator ??= GetComponent<Animator>();
        if (spriteRenderer != null) spriteRenderer.color = new Color(1, 1, 1, 0);
    }

    public override void Start()
    {
        winController ??= GameObject.FindWithTag(WinAnimatorController.TAG)?.GetComponent<WinAnimatorController>();
    }

    public void Show()
    {
        if (animator != null && !animator.GetBool(SHOW)) animator.SetBool(SHOW, true);
    }

    public void Hide()
    {
        if (animator != null && !animator.GetBool(LOSE)) animator.SetBool(LOSE, true);
    }

    public IEnumerator ShowPotion(Sprite? potion, Action? callback)
    {
        animator?.SetBool(WIN, true);
        yield return new WaitForSeconds(1);
        if (potionRenderer != null) potionRenderer.sprite = potion;
        animator?.SetBool(WIN_POTION, true);
        var camera = Camera.main;
        var centre = camera != null ? camera.CanvasToWorldPoint(camera.ViewSize * 0.5f) : Vector2.Zero;
        winController?.Show(centre, potion);
        Sounds.Instance.PlayDirective(null, "vo_robot_super");
        yield return new WaitForSeconds(3);
        winController?.Hide();
        yield return new WaitForSeconds(1);
        callback?.Invoke();
    }
}

/// <summary>
/// How an item looks in each of its states: it fades in with a small pop, shrinks away when lost, shakes
/// when it holds the potion, and lifts the potion out of itself.
/// </summary>
public sealed class ItemLook : Component
{
    private const float FADE = 0.35f;

    private ItemStateManager _state = null!;
    private float _shown = -1, _lost = -1, _won = -1, _potion = -1;

    public override void Start() => _state = GetComponent<ItemStateManager>()!;

    public override void Update()
    {
        var anim = _state.animator;
        var renderer = _state.spriteRenderer;
        if (anim == null || renderer == null) return;
        var now = Time.time;
        if (anim.GetBool(ItemStateManager.SHOW) && _shown < 0) _shown = now;
        if (anim.GetBool(ItemStateManager.LOSE) && _lost < 0) _lost = now;
        if (anim.GetBool(ItemStateManager.WIN) && _won < 0) _won = now;
        if (anim.GetBool(ItemStateManager.WIN_POTION) && _potion < 0) _potion = now;

        var baseScale = new Vector2(_state.originalScale.X, _state.originalScale.Y);
        var alpha = 0f;
        var scale = 1f;
        var turn = 0f;
        if (_shown >= 0)
        {
            var t = Math.Clamp((now - _shown) / FADE, 0, 1);
            alpha = t;
            scale = 0.6f + 0.4f * t + 0.15f * MathF.Sin(t * MathF.PI);
        }
        if (_lost >= 0)
        {
            var t = Math.Clamp((now - _lost) / FADE, 0, 1);
            alpha *= 1 - t;
            scale *= 1 - 0.8f * t;
            // A lost item no longer catches taps.
            if (GetComponent<Collider2D>() is { enabled: true } collider) collider.enabled = false;
        }
        if (_won >= 0 && _potion < 0) turn = MathF.Sin((now - _won) * 30) * 8;
        // A searchable object breathes gently, so a child tells it from the scenery around it.
        else if (_shown >= 0 && _lost < 0 && _won < 0) scale *= 1 + 0.05f * MathF.Sin((now - _shown) * 3.5f);
        renderer.color = new Color(1, 1, 1, alpha);
        transform.localScale = baseScale * scale;
        renderer.transform.localRotation = turn;

        if (_state.potionRenderer is { } potion)
        {
            if (_potion < 0) potion.color = new Color(1, 1, 1, 0);
            else
            {
                var t = Math.Clamp((now - _potion) / 0.6f, 0, 1);
                potion.color = Color.white;
                potion.transform.localPosition = new Vector2(0, 0.3f + 1.1f * t);
            }
        }
    }
}

/// <summary>The potion reveal in the middle of the view: the potion, big, in a shower of sparkles.</summary>
public sealed class WinAnimatorController : Component
{
    public const string TAG = "WinAnimator";

    public Animator? animator { get; set; }
    public ParticleSystem? system { get; set; }
    public SpriteRenderer? potion { get; set; }

    public override void Awake()
    {
        animator ??= GetComponent<Animator>();
        system ??= GetComponentInChildren<ParticleSystem>(includeInactive: true);
        system?.Stop(clear: true);
        if (system != null) system.playOnAwake = false;
        if (potion != null) potion.enabled = false;
    }

    public void Show(Vector2 position, Sprite? picture)
    {
        transform.localPosition = position;
        if (potion != null)
        {
            potion.sprite = picture;
            potion.enabled = true;
        }
        animator?.SetBool("Show", true);
        system?.Play();
    }

    public void Hide()
    {
        animator?.SetBool("Show", false);
        system?.Stop();
        if (animator == null && potion != null) potion.enabled = false;
    }
}

/// <summary>The reveal's motion: the potion grows in with a little bounce and turns gently while shown.</summary>
public sealed class WinLook : Component
{
    private WinAnimatorController _win = null!;
    private float _since = -1;

    public override void Start() => _win = GetComponent<WinAnimatorController>()!;

    public override void Update()
    {
        if (_win.animator == null || _win.potion == null) return;
        var shown = _win.animator.GetBool("Show");
        if (shown && _since < 0) _since = Time.time;
        if (!shown) { _since = -1; _win.potion.enabled = false; return; }
        var t = Math.Clamp((Time.time - _since) / 0.5f, 0, 1);
        var s = t < 1 ? 1.25f * MathF.Sin(t * MathF.PI * 0.5f) + 0.1f * MathF.Sin(t * MathF.PI) : 1.25f;
        _win.potion.enabled = true;
        _win.potion.transform.localScale = Vector2.One * s * 2.2f;
        _win.potion.transform.localRotation = MathF.Sin(Time.time * 2) * 6;
    }
}
