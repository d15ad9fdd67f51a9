/*
 * Plays the demonstration of exercise 3 purely from elapsed time: LateUpdate turns the animator's
 * two flags into two clocks, and Pose works out hand, colours and cards afresh from them. Build
 * makes the panel and fills the lists that Pose reads, so a component added without it has nothing
 * to pose. These go together by index: colour s paints the letters listed in Syllables[s], whose
 * numbers are positions in cards and letters. Build returns the animator of a panel still switched
 * off; a step starts when the panel is on and its flag is set.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Activities;

/// <summary>
/// The demonstration of exercise 3 on the mascot's name. While "Step1" is on, a hand taps the four colours
/// one after another (one per syllable of pim-ba-rel-lo), then points at the validate button; while "Step2"
/// is on, it takes each colour in turn and paints the letters of its syllable. Driven by game time from the
/// moment each flag turns on, so every frame of it can be looked at.
/// </summary>
public sealed class Exo3TutorialLook : Component
{
    public const string WORD = StartExerciceAction.TUTORIAL_WORD;
    public static readonly int[][] Syllables = { new[] { 0, 1, 2 }, new[] { 3, 4 }, new[] { 5, 6, 7 }, new[] { 8, 9 } };
    /// <summary>
    /// Colours count as tapped at 1.2, 2.9, 4.6 and 6.3 s; the hand leaves for the validate button
    /// at 1.2 + 4 × 1.7 = 8 s.
    /// </summary>
    public const float TAP_FIRST = 1.2f;
    public const float TAP_EVERY = 1.7f;
    /// <summary>
    /// Syllables start at 0.8, 6.6, 12.4 and 18.2 s and painting ends at 24 s. Each slot spends 1 s
    /// reaching the colour, 0.4 s pressing it and LETTER_TIME on each letter, so three letters take
    /// 3.2 s; more letters fit while the sum stays within PAINT_EVERY.
    /// </summary>
    public const float PAINT_FIRST = 0.8f;
    public const float PAINT_EVERY = 5.8f;
    public const float LETTER_TIME = 0.6f;

    public Animator anim { get; set; } = null!;
    public List<Image> blobs { get; } = new();
    public List<Image> cards { get; } = new();
    public List<Text> letters { get; } = new();
    public RectTransform hand { get; set; } = null!;
    public Image carried { get; set; } = null!;
    /// <summary>Where the hand points to validate; the screen's validate button.</summary>
    public RectTransform? validate { get; set; }

    private bool _step1, _step2;
    /// <summary>
    /// Syllable that painted each card, −1 for none; Pose refills it at each call, so only the
    /// array is reused.
    /// </summary>
    private int[] _painted = Array.Empty<int>();
    private float _t1, _t2;

    public override void OnEnable()
    {
        // With the flags forgotten, one that is still on counts as newly turned on, so a panel
        // shown again replays its step from the start.
        _step1 = _step2 = false;
        _t1 = _t2 = 0;
    }

    public override void LateUpdate()
    {
        var dt = Time.deltaTime;
        var step1 = anim.GetBool("Step1");
        var step2 = anim.GetBool("Step2");
        // Only a change from off to on restarts a clock. The frame's time is added just below, so
        // a step's first pose is at dt, not 0.
        if (step1 && !_step1) _t1 = 0;
        if (step2 && !_step2) _t2 = 0;
        _step1 = step1;
        _step2 = step2;
        if (step1) _t1 += dt;
        if (step2) _t2 += dt;
        Pose(step1 ? _t1 : -1, step2 ? _t2 : -1);
    }

    /// <summary>Places everything for the times since each step began (−1: not begun).</summary>
    public void Pose(float t1, float t2)
    {
        var rest = Local(rectTransform.rect.center + new Vector2(560, 150));
        var handAt = rest;
        var pressing = false;
        carried.gameObject.SetActive(false);

        // Colours outlined so far. At t1 = 3 s, floor(1.8 / 1.7) + 1 = 2; before 1.2 s the floor
        // is −1 and gives 0.
        var chosen = t2 >= 0 ? blobs.Count : t1 < 0 ? 0 : Math.Clamp((int)MathF.Floor((t1 - TAP_FIRST) / TAP_EVERY) + 1, 0, blobs.Count);
        if (t1 >= 0 && t2 < 0)
        {
            var tapsEnd = TAP_FIRST + blobs.Count * TAP_EVERY;
            if (t1 < tapsEnd)
            {
                // The colour the hand is heading for, one beyond the last tapped: at t1 = 3 s,
                // floor(3.5 / 1.7) = 2, with start at 2.9 s. From 6.3 s the clamp holds it at 3,
                // so the hand stays pressed on the last colour until 8 s.
                var i = Math.Clamp((int)MathF.Floor((t1 - TAP_FIRST + TAP_EVERY) / TAP_EVERY), 0, blobs.Count - 1);
                var start = TAP_FIRST + (i - 1) * TAP_EVERY;
                var from = i == 0 ? rest : Centre(blobs[i - 1]);
                var k = Smooth((t1 - start) / TAP_EVERY * 1.6f);
                handAt = Vector2.Lerp(from, Centre(blobs[i]), k);
                pressing = t1 - start > TAP_EVERY * 0.75f;
            }
            else
            {
                var target = validate != null ? Local(validate.rect.center) : rest;
                handAt = Vector2.Lerp(Centre(blobs[^1]), target, Smooth((t1 - tapsEnd) / 1.5f));
                pressing = t1 - tapsEnd > 2.2f;
            }
        }

        if (_painted.Length != cards.Count) _painted = new int[cards.Count];
        var painted = _painted;
        Array.Fill(painted, -1);
        if (t2 >= 0)
        {
            handAt = Centre(blobs[^1]);
            // Finished syllables are gone through again to rebuild their painted letters; the last
            // one begun sets the hand last, so its position stands.
            for (var s = 0; s < Syllables.Length; s++)
            {
                var start = PAINT_FIRST + s * PAINT_EVERY;
                var local = t2 - start;
                if (local < 0) break;
                var blob = Centre(blobs[s]);
                var previous = s == 0 ? Centre(blobs[^1]) : Centre(cards[Syllables[s - 1][^1]]);
                if (local < 1f) { handAt = Vector2.Lerp(previous, blob, Smooth(local)); continue; }
                // −1 while the hand presses the colour, which already shows the carried paint; the
                // paint hides once the index reaches the syllable's length. At local = 2.3 s,
                // floor(0.9 / 0.6) = 1, the second letter.
                var letterIndex = (int)MathF.Floor((local - 1.4f) / LETTER_TIME);
                carried.gameObject.SetActive(letterIndex < Syllables[s].Length);
                carried.color = blobs[s].color;
                if (local < 1.4f) { handAt = blob; pressing = true; continue; }
                var n = Math.Min(letterIndex, Syllables[s].Length - 1);
                var from = letterIndex == 0 ? blob : Centre(cards[Syllables[s][Math.Max(0, n - 1)]]);
                var to = Centre(cards[Syllables[s][n]]);
                var k = letterIndex < Syllables[s].Length ? Smooth((local - 1.4f - letterIndex * LETTER_TIME) / LETTER_TIME * 1.5f) : 1;
                handAt = Vector2.Lerp(from, to, k);
                // A letter is coloured only when the hand has reached it, 0.4 s into its 0.6 s: at
                // index 1, one letter while k < 1, then two.
                for (var j = 0; j < Syllables[s].Length && j < letterIndex + (k >= 1 ? 1 : 0); j++) painted[Syllables[s][j]] = s;
                pressing = carried.gameObject.activeSelf;
            }
            var end = PAINT_FIRST + Syllables.Length * PAINT_EVERY;
            if (t2 > end && validate != null)
            {
                handAt = Vector2.Lerp(Centre(cards[^1]), Local(validate.rect.center), Smooth((t2 - end) / 1f));
                pressing = false;
            }
        }

        for (var i = 0; i < blobs.Count; i++)
        {
            blobs[i].outlineColor = i < chosen ? Ui.Ink : Color.white;
            blobs[i].outlineWidth = i < chosen ? 10 : 6;
        }
        for (var i = 0; i < cards.Count; i++)
        {
            var s = painted[i];
            cards[i].color = s < 0 ? Ui.Paper : blobs[s].color;
            letters[i].color = s < 0 || s == 1 || s == 3 ? Ui.Ink : Color.white;
        }

        hand.anchoredPosition = handAt;
        var scale = pressing ? 0.88f : 1f;
        hand.localScale = new Vector2(scale, scale);
        // The paint is held up and to the left of the fingertip, where the hand does not hide it.
        carried.rectTransform.anchoredPosition = handAt + new Vector2(-58, -62);
    }

    private static float Smooth(float x)
    {
        // Clamping lets callers pass times outside the move and gives exactly 1 after it, which
        // the k >= 1 test in Pose needs. In between, 0.25 gives 0.156 and 0.5 gives 0.5.
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>A canvas point in the panel's own placement units (from its top-left corner).</summary>
    private Vector2 Local(Vector2 canvasPoint) => canvasPoint - new Vector2(rectTransform.rect.x, rectTransform.rect.y);

    // The panel's pieces are not scaled: their plain rectangles place them (and cost no allocation a frame).
    private Vector2 Centre(Component c) => Local(c.rectTransform.rect.center);

    /// <summary>The panel, its word, its colours and its hand, under the exercise board.</summary>
    public static Animator Build(GameObject board, RectTransform? validate)
    {
        var panel = Ui.Panel(board, "exo3tuto", Color.white.WithAlpha(0.92f), 50);
        panel.outlineColor = Ui.Sun;
        panel.outlineWidth = 10;
        // Between the mascot and the score, over the place of the cards and colours it hides.
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 20), new Vector2(1340, 600), new Vector2(0.5f, 0.5f));
        var go = panel.gameObject;
        var anim = go.AddComponent<Animator>();
        var look = go.AddComponent<Exo3TutorialLook>();
        look.anim = anim;
        look.validate = validate;

        var codes = new[] { "b", "g", "m", "y" };
        for (var i = 0; i < codes.Length; i++)
        {
            var blob = Ui.Panel(go, "Colour" + i, ColorGroupManager.getColor(codes[i]));
            blob.ellipse = true;
            blob.rectTransform.Place(new Vector2(0.5f, 0), new Vector2((i - 1.5f) * 150, 50), new Vector2(110, 110), new Vector2(0.5f, 0));
            look.blobs.Add(blob);
        }
        const float cell = 118;
        // A card's index must be its letter's position in WORD. Ten cards 126 apart have centres
        // from −567 to 567, so with half a card they reach 626, within the panel's half-width of
        // 670.
        for (var i = 0; i < WORD.Length; i++)
        {
            var card = Ui.Panel(go, "Card" + i, Ui.Paper, 24);
            card.outlineColor = Ui.Khaki;
            card.outlineWidth = 5;
            card.rectTransform.Place(new Vector2(0.5f, 0), new Vector2((i - (WORD.Length - 1) / 2f) * (cell + 8), 250), new Vector2(cell, 170), new Vector2(0.5f, 0));
            var letter = Ui.Label(card.gameObject, "Letter", WORD[i].ToString(), 120, Ui.Ink);
            letter.wrap = false;
            letter.rectTransform.Stretch(0, 0, 0, 12);
            look.cards.Add(card);
            look.letters.Add(letter);
        }

        var carried = Ui.Panel(go, "Carried", Color.white);
        carried.ellipse = true;
        carried.outlineColor = Ui.Ink;
        carried.outlineWidth = 8;
        carried.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(76, 76), new Vector2(0.5f, 0.5f));
        look.carried = carried;
        look.hand = Hand(go);

        go.SetActive(false);
        return anim;
    }

    /// <summary>A pointing hand whose fingertip is its placement point.</summary>
    private static RectTransform Hand(GameObject parent)
    {
        var skin = Ui.Skin;
        var rim = Ui.SkinRim;
        var hand = GameObject.CreateUI("Hand", parent);
        // The pivot lies about 46 across and 4 down, on the tip of the finger, which spans 30 to
        // 64 across and starts at 0. Moving the finger means moving the pivot, or the hand points
        // beside its target.
        hand.rectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(120, 190), new Vector2(0.38f, 0.02f));
        Part(hand, "Finger", new Vector2(30, 0), new Vector2(34, 100), 17);
        Part(hand, "Thumb", new Vector2(0, 95), new Vector2(34, 62), 17);
        Part(hand, "Palm", new Vector2(14, 78), new Vector2(100, 108), 34);
        for (var i = 0; i < 3; i++) Part(hand, "Knuckle" + i, new Vector2(62 + i * 17, 64 + i * 4), new Vector2(30, 50), 15);
        var cuff = Ui.Panel(hand, "Cuff", Ui.Violet, 10);
        cuff.rectTransform.Place(Vector2.Zero, new Vector2(20, 176), new Vector2(90, 20), Vector2.Zero);
        return hand.rectTransform;

        void Part(GameObject h, string name, Vector2 at, Vector2 size, float radius)
        {
            var p = Ui.Panel(h, name, skin, radius);
            p.outlineColor = rim;
            p.outlineWidth = 5;
            p.rectTransform.Place(Vector2.Zero, at, size, Vector2.Zero);
        }
    }
}
