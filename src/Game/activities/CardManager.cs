using Pimbarello.Engine;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

/// <summary>A tap on a letter card: the card and its letter.</summary>
public delegate void CardPressEvent(CardManager card, string content);

/// <summary>A colour painted (or refused) on a card in exercise 3: the card, whether it was allowed, the colour's index.</summary>
public delegate void CardEnterEvent(CardManager card, bool authorised, int colorIndex);

/// <summary>A tap on a colour button: the button and its colour.</summary>
public delegate void ColorPressEvent(ColorManager button, Color color);

/// <summary>
/// One letter card. The states asked for (<see cref="Selected"/>, <see cref="IsWin"/>, <see cref="IsLose"/>)
/// are passed to the card's animation only when they change, so the animation plays each transition once.
/// </summary>
public sealed class CardManager : Component
{
    public const string SELECT = "Select";
    public const string HIDE = "Hide";
    public const string WIN = "Win";
    public const string WIN_HIDE = "WinHide";
    public const string LOSE = "Lose";
    public const string LOSE_HIDE = "LoseHide";
    public const string FLASH = "Flash";

    public Animator anim { get; set; } = null!;
    public Button button { get; set; } = null!;
    public Text label { get; set; } = null!;

    public bool available { get; set; } = true;
    public string Content { get; set; } = "q";
    public int Id { get; set; }
    public int TmpValue { get; set; }

    public bool Selected { get; set; }
    public bool IsWin { get; set; }
    public bool IsLose { get; set; }
    private bool _isSelected;
    private bool _isWin;
    private bool _isLose;

    public ExerciseId exercise { get; private set; }
    private CardGroupManager? _manager;
    private bool _multiSelect;

    public CardGroupManager? Manager => _manager;

    public void Init(CardGroupManager manager, string content, bool multiSelect, ExerciseId p_exercise)
    {
        _manager = manager;
        Content = content;
        _multiSelect = multiSelect;
        exercise = p_exercise;
        label.text = content;
    }

    /// <summary>Bound first to the card's own button, so the state has changed when the group's callback runs.</summary>
    public void Select()
    {
        if (exercise != ExerciseId.Exercise1 && exercise != ExerciseId.Exercise2) return;
        Selected = !_multiSelect || !Selected;
        _manager?.SelectCard(this);
    }

    public void Flash(bool p_status) => anim.SetBool(FLASH, p_status);

    public bool Interactable
    {
        get => button.interactable;
        set => button.interactable = value;
    }

    public override void Update()
    {
        var hides = exercise == ExerciseId.Exercise2;
        if (Selected != _isSelected)
        {
            _isSelected = Selected;
            anim.SetBool(hides ? HIDE : SELECT, _isSelected);
        }
        if (_isSelected)
        {
            if (IsWin != _isWin)
            {
                _isWin = IsWin;
                anim.SetBool(hides ? WIN_HIDE : WIN, _isWin);
            }
            if (IsLose != _isLose)
            {
                _isLose = IsLose;
                anim.SetBool(hides ? LOSE_HIDE : LOSE, _isLose);
            }
        }
        var canTap = Sounds.Instance.isDirectiveFinished && available;
        if (button.interactable != canTap) button.interactable = canTap;
    }
}
