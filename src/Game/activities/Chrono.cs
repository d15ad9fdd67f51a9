using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.Activities;

/// <summary>
/// The exercise timer, shown as an hourglass: the upper sand sinks, the lower sand rises and the label counts
/// the whole seconds left. It keeps running while the child answers; the exercise decides what running out means.
/// </summary>
public sealed class Chrono : Component
{
    public float CurrentTime { get; set; }
    public float Duration { get; set; }
    public float MinHeight { get; set; } = 14.5f;
    public float Height { get; set; } = 54f;

    public RectTransform Top { get; set; } = null!;
    public RectTransform Bottom { get; set; } = null!;
    public GameObject Drip { get; set; } = null!;
    public Text Label { get; set; } = null!;

    public bool HasRunOut => CurrentTime >= Duration;

    private int _shownLeft = int.MinValue;
    private string? _shownText;

    public void ResetChrono()
    {
        CurrentTime = 0;
        Top.gameObject.SetActive(true);
        Drip.SetActive(true);
    }

    public override void Update()
    {
        if (CurrentTime < Duration)
        {
            // A new limit set after the timer had stopped (between two exercises) starts the sand again.
            if (!Top.gameObject.activeSelf) Top.gameObject.SetActive(true);
            if (!Drip.activeSelf) Drip.SetActive(true);
            CurrentTime += Time.deltaTime;
            var share = CurrentTime / Duration;
            Bottom.sizeDelta = new Vector2(Bottom.sizeDelta.X, Math.Clamp(share * Height, MinHeight, Height));
            Top.sizeDelta = new Vector2(Top.sizeDelta.X, Math.Clamp(Height * (1 - share), MinHeight, Height));
            // Only when the shown second changes: a new string every frame would be garbage every frame.
            var left = (int)Duration - (int)CurrentTime;
            if (left != _shownLeft || !ReferenceEquals(Label.text, _shownText))
            {
                _shownLeft = left;
                Label.text = _shownText = LabelFor(left);
            }
        }
        else
        {
            Top.gameObject.SetActive(false);
            Drip.SetActive(false);
        }
    }

    /// <summary>Whole seconds left as minutes'seconds": 65 s reads 1'05".</summary>
    public static string FormatLeft(float duration, float currentTime) => Format((int)duration - (int)currentTime);

    private static string Format(int s) => s / 60 + "'" + (s % 60).ToString("00") + "\"";

    // Every label of the running limit, made when the limit is set, so the countdown itself makes no garbage.
    private string[] _labels = Array.Empty<string>();
    private int _labelsFor = -1;

    private string LabelFor(int left)
    {
        var whole = (int)Duration;
        if (whole != _labelsFor && whole >= 0 && whole <= MAX_TABLED_SECONDS)
        {
            _labelsFor = whole;
            _labels = new string[whole + 1];
            for (var i = 0; i <= whole; i++) _labels[i] = Format(i);
        }
        return left >= 0 && left < _labels.Length && whole == _labelsFor ? _labels[left] : Format(left);
    }

    private const int MAX_TABLED_SECONDS = 3600;
}
