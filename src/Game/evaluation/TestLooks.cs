/*
 * Lays out, colours and animates what the test scene shows: the choice buttons, the won object and
 * the confetti. The three components move by adding Time.deltaTime in Update, so they keep the
 * same pace at any frame rate, and each does nothing there until started. ChoiceArea starts on
 * PlayEntrance, CelebrationLook on a change of the animator's "win", and Confetti on Play. They
 * share no state with one another; ChoiceLook is a plain helper that keeps none.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Evaluation;

/// <summary>The area of the choice buttons: it slides in for each question and lays its buttons out in one or two rows.</summary>
public sealed class ChoiceArea : Component
{
    public const float ENTRANCE_SECONDS = 0.35f;
    public const float GAP = 44;

    public CanvasGroup fade = null!;
    /// <summary>
    /// Seconds since the entrance began; negative when none is running.
    /// </summary>
    private float _entering = -1;

    public bool IsEntering => _entering >= 0;

    public void PlayEntrance()
    {
        // Calling this during an entrance starts it over. The alpha is cleared at once, so the new
        // buttons do not flash before the next Update.
        _entering = 0;
        fade.alpha = 0;
    }

    public override void Update()
    {
        if (_entering < 0) return;
        _entering += Time.deltaTime;
        var t = Math.Clamp(_entering / ENTRANCE_SECONDS, 0, 1);
        fade.alpha = t;
        // The offset shrinks with the square of the time left: 80 at the start, 20 halfway, 0 at
        // the end. The position is overwritten each frame, so the area's resting place is (0, 0).
        rectTransform.anchoredPosition = new Vector2(0, 80 * (1 - t) * (1 - t));
        if (t >= 1) _entering = -1;
    }

    /// <summary>Short texts (a letter, a syllable) sit on one row of big squares; words get wider buttons, two rows when needed.</summary>
    public void Arrange(IReadOnlyList<Button> buttons)
    {
        // Max throws on an empty list, and the row count below would divide by zero.
        if (buttons.Count == 0) return;
        var area = rectTransform.rect.size;
        var longest = buttons.Max(b => b.GetComponentInChildren<Text>()?.text.Length ?? 0);
        // Four characters give 348; the cap of 660 is reached at ten.
        var width = longest <= 3 ? 280f : MathF.Min(660, 140 + 52 * longest);
        var height = longest <= 3 ? 260f : 190f;
        // Starts with a single row and halves it, rounding up, until it fits or one button is left
        // per row. Eight squares need 2548, so in an area 1800 wide they go to four per row, which
        // need 1252, on two rows.
        var perRow = buttons.Count;
        while (perRow > 1 && perRow * width + (perRow - 1) * GAP > area.X) perRow = (perRow + 1) / 2;
        var rows = (buttons.Count + perRow - 1) / perRow;
        for (var i = 0; i < buttons.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            // A short last row is centred on its own count: with five squares at three per row,
            // the last two sit at x −162 and 162.
            var inRow = Math.Min(perRow, buttons.Count - row * perRow);
            var x = (col - (inRow - 1) / 2f) * (width + GAP);
            var y = (row - (rows - 1) / 2f) * (height + GAP);
            buttons[i].rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, height), new Vector2(0.5f, 0.5f));
            var label = buttons[i].GetComponentInChildren<Text>();
            if (label != null) label.fontSize = longest <= 3 ? 130 : longest <= 7 ? 84 : 72;
        }
    }
}

/// <summary>The colours of a choice button: white, or yellow once chosen.</summary>
public static class ChoiceLook
{
    public static void Paint(Button button, bool chosen)
    {
        if (button.targetGraphic is Image image)
        {
            image.color = chosen ? CardLook.Chosen : Color.white;
            image.outlineColor = chosen ? Ui.Gold : Ui.Mist;
        }
    }
}

/// <summary>Shows the won object while "win" is set on the animator, popping it in.</summary>
public sealed class CelebrationLook : Component
{
    public Animator animator = null!;
    public GameObject overlay = null!;
    public RectTransform pop = null!;
    /// <summary>
    /// Seconds since the object appeared; negative while it is not animated.
    /// </summary>
    private float _shownFor = -1;

    public override void Start()
    {
        // The fields above must be set before Start. The overlay is then matched to the current
        // value, since a change made earlier raised no call here.
        animator.ParameterChanged += OnParameter;
        overlay.SetActive(animator.GetBool("win"));
    }

    public override void OnDestroy() => animator.ParameterChanged -= OnParameter;

    private void OnParameter(string name)
    {
        if (name != "win") return;
        var win = animator.GetBool("win");
        overlay.SetActive(win);
        _shownFor = win ? 0 : -1;
    }

    public override void Update()
    {
        if (_shownFor < 0) return;
        _shownFor += Time.deltaTime;
        // A quick overshoot, then a slow breath while the robot speaks.
        var t = Math.Clamp(_shownFor / 0.45f, 0, 1);
        const float c1 = 1.70158f, c3 = c1 + 1;
        // Runs from 0 to 1 and peaks near 1.1 at t = 0.58, so the scale grows from 0.3 to about
        // 1.07 before settling. Afterwards it sways between 0.96 and 1.04.
        var back = 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
        var s = t < 1 ? 0.3f + 0.7f * back : 1 + 0.04f * MathF.Sin(_shownFor * 3);
        pop.localScale = new Vector2(s, s);
    }
}

/// <summary>Bright paper bits thrown up around the won object, then falling, while playing.</summary>
public sealed class Confetti : Component
{
    private static readonly Color[] Colors = [Ui.Coral, Ui.Sun, Ui.Leaf, Ui.Violet, Ui.Sky, Color.white];
    private readonly List<(RectTransform Bit, Vector2 Velocity, float Spin)> _bits = new();
    public bool isPlaying { get; private set; }

    public void Play()
    {
        isPlaying = true;
        // The bits are made on the first Play and reused by later ones.
        if (_bits.Count == 0)
            for (var i = 0; i < 36; i++)
            {
                var bit = Ui.Panel(gameObject, "Bit" + i, Colors[i % Colors.Length], 6);
                // Keeps the bits from catching taps meant for what lies beneath.
                bit.raycastTarget = false;
                _bits.Add((bit.rectTransform, Vector2.Zero, 0));
            }
        for (var i = 0; i < _bits.Count; i++)
        {
            var angle = Engine.Random.Range(0f, MathF.Tau);
            var speed = Engine.Random.Range(500f, 1100f);
            var size = Engine.Random.Range(18f, 34f);
            _bits[i].Bit.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size * 0.6f), new Vector2(0.5f, 0.5f));
            // Y grows downwards, so −500 tilts the burst upwards: vertical speeds run from −1600
            // to 600.
            _bits[i] = (_bits[i].Bit, new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed - 500), Engine.Random.Range(-300f, 300f));
        }
        gameObject.SetActive(true);
    }

    public void Stop()
    {
        isPlaying = false;
        gameObject.SetActive(false);
    }

    public override void Update()
    {
        if (!isPlaying) return;
        var dt = Time.deltaTime;
        for (var i = 0; i < _bits.Count; i++)
        {
            var (bit, v, spin) = _bits[i];
            // Drag slows only the sideways motion and gravity acts only on Y. For a frame of 0.02
            // s, X keeps 98.4% of its speed and Y gains 18.
            v = new Vector2(v.X * (1 - 0.8f * dt), v.Y + 900 * dt);
            bit.anchoredPosition += v * dt;
            bit.localRotation += spin * dt;
            // The tuple was copied out of the list, so without this the speed would not build up
            // from frame to frame.
            _bits[i] = (bit, v, spin);
        }
    }
}
