using Pimbarello.Engine;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.Activities;

/// <summary>One colour button of exercise 3.</summary>
public sealed class ColorManager : Component
{
    private sealed class Shared { public bool isOnStep2; }

    /// <summary>Shared by all colour buttons: set as soon as one shows its chosen look.</summary>
    public static bool isOnStep2
    {
        get => Runtime.Current.State<Shared>().isOnStep2;
        set => Runtime.Current.State<Shared>().isOnStep2 = value;
    }

    public Color Content { get; set; }
    public int Id { get; set; }
    public Sprite? SpriteColor { get; set; }
    public Sprite? oldSprite { get; set; }
    public bool IsSelected { get; set; }
    public bool IsWin { get; set; }
    public bool IsLose { get; set; }

    public Button button { get; set; } = null!;
    public Image image { get; set; } = null!;
    public ColorGroupManager? Manager { get; private set; }

    public void Init(ColorGroupManager manager, Color content, Sprite? sprite)
    {
        Manager = manager;
        Content = content;
        SpriteColor = sprite;
        isOnStep2 = false;
        oldSprite = image.sprite;
    }

    public void ChangeButtonImage()
    {
        IsSelected = true;
        image.sprite = SpriteColor;
        image.color = Content;
        isOnStep2 = true;
    }

    /// <summary>Back to the first look. The pictures here are white paint blobs tinted by the button's colour,
    /// so the first look is the first picture in the button's own colour (a white tint would blank it).</summary>
    public void Reset()
    {
        image.sprite = oldSprite;
        image.color = Content;
        IsSelected = false;
    }

    public override void Update()
    {
        // Only ever switches the button on: the exercise switches it off when a step needs it.
        if (!isOnStep2 && Sounds.Instance.isDirectiveFinished) button.interactable = true;
    }
}
