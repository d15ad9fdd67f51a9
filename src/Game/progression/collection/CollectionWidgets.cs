using Pimbarello.Engine;

namespace Pimbarello.Game.Progression;

/// <summary>One card button of the cards page: its picture and the four small stars of its level.</summary>
public sealed class CollectionCard : Component
{
    public Button? button { get; set; }
    public Image? picture { get; set; }
    public List<Image> stars { get; } = new();
    public int world { get; set; }
    public int level { get; set; }
}

/// <summary>
/// Gives a world's card grid the height of its rows (six cards a row, 146 units each, plus one row), once,
/// when the grid is first shown.
/// </summary>
public sealed class CardCollectionHeightHandler : Component
{
    public const float ROW_HEIGHT = 146;
    public const int COLUMNS = 6;

    public static float HeightFor(int children) => children / COLUMNS * ROW_HEIGHT + ROW_HEIGHT;

    public override void Start() => Apply();

    public void Apply()
    {
        if (gameObject.rectTransform is not { } rt) return;
        rt.sizeDelta = new System.Numerics.Vector2(rt.sizeDelta.X, HeightFor(gameObject.Children.Count));
    }
}

/// <summary>Shows the big card's window exactly while the animation parameter "open" is true.</summary>
public sealed class BigCardOpener : Component
{
    public GameObject? window { get; set; }
    private Animator? _animator;
    private Action<string>? _onChange;

    public override void Awake()
    {
        _animator = GetComponent<Animator>();
        _onChange = p => { if (p == CollectionManager.OPEN) Apply(); };
        if (_animator != null) _animator.ParameterChanged += _onChange;
        Apply();
    }

    public override void OnDestroy()
    {
        if (_animator != null && _onChange != null) _animator.ParameterChanged -= _onChange;
    }

    private void Apply()
    {
        var open = _animator?.GetBool(CollectionManager.OPEN) == true;
        if (window != null && window.activeSelf != open) window.SetActive(open);
    }
}
