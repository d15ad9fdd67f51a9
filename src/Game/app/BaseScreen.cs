using Pimbarello.Engine;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.App;

/// <summary>
/// The base of every menu screen. The menu controller calls <see cref="OnInit"/> each time the screen's panel
/// is shown, and <see cref="OnBack"/> when the shared back button is pressed on it.
/// </summary>
public abstract class BaseScreen : Component
{
    public Welcome? welcome { get; private set; }

    public virtual bool ShowVersion => true;
    public virtual bool ShowLogo => true;
    public virtual bool HasBack => false;

    public virtual void OnInit(Welcome welcome) => this.welcome = welcome;

    public virtual void OnBack() => Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);

    /// <summary>The menu controller of the running menu scene, for screens shown before their first OnInit.</summary>
    protected Welcome? Controller => welcome ?? GameObject.FindObjectOfType<Welcome>();
}
