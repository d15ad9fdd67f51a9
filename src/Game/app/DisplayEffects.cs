using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.App;

/// <summary>A gentle breathing scale that invites a tap.</summary>
public sealed class Breathe : Component
{
    public float amplitude { get; set; } = 0.05f;
    public float speed { get; set; } = 2.2f;

    public override void Update()
    {
        var s = 1 + amplitude * MathF.Sin(Time.time * speed);
        transform.localScale = new Vector2(s, s);
    }
}

/// <summary>Fades its picture from white to clear and back, with the clock.</summary>
public sealed class Pulse : Component
{
    public override void Update()
    {
        if (GetComponent<Graphic>() is not { } g) return;
        g.color = Color.Lerp(Color.white, Color.white.WithAlpha(0), (MathF.Cos(Time.time) + 1) / 2);
    }
}

/// <summary>Turns around itself; with <see cref="Pulse"/> it also swells and shrinks.</summary>
public sealed class Rotator : Component
{
    public float Speed { get; set; } = 5;
    public bool Pulse { get; set; } = true;

    public override void Update()
    {
        transform.localRotation += Time.deltaTime * Speed;
        if (Pulse)
        {
            var s = 0.5f + (MathF.Cos(Time.time) + 1) / 2;
            transform.localScale = new Vector2(s, s);
        }
    }
}

/// <summary>Keeps its picture's opacity at the options' value, re-applied only when that value changes.</summary>
public sealed class AlphaChanger : Component
{
    private float? _applied;

    public override void Update()
    {
        var wanted = GameOptions.Current?.opacityValue ?? 1f;
        if (_applied == wanted || GetComponent<Graphic>() is not { } g) return;
        g.color = g.color.WithAlpha(wanted);
        _applied = wanted;
    }
}

/// <summary>Hidden when its platform is in the list (something only a tablet or only a computer shows).</summary>
public sealed class PlatformDisabler : Component
{
    public List<string> platforms { get; } = new();

    public override void Start()
    {
        if (platforms.Contains(Runtime.Application.platform)) gameObject.SetActive(false);
    }
}

/// <summary>The quit button: shown only in a desktop program (a tablet has no such thing); a press asks first.</summary>
public sealed class ExitButton : Component
{
    public override void Start()
    {
        if (!HostServices.Of(Runtime).IsDesktop) gameObject.SetActive(false);
    }

    public void OnPress() => GameObject.FindObjectOfType<Welcome>()?.Quit();

    public static GameObject Build(GameObject parent)
    {
        var button = Ui.Button(parent, "quit", "", Ui.Coral, Color.white, 40, 55);
        button.rectTransform.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(130, 130), new Vector2(1, 0));
        var cross = GameObject.CreateUI("Cross", button.gameObject);
        cross.rectTransform!.Stretch(18, 18, 18, 18);
        var image = cross.AddComponent<Image>();
        image.sprite = Activities.ActivityPictures.Load(Activities.ActivityPictures.QUIT);
        image.raycastTarget = false;
        var exit = button.gameObject.AddComponent<ExitButton>();
        button.onClick.AddListener(exit.OnPress);
        return button.gameObject;
    }
}
