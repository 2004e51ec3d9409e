using Engine;
using Engine.UI;

namespace Orvane.UI;

/// <summary>A popup that can be closed from outside (the Esc key).</summary>
public interface IPopup
{
    void Close();
}

/// <summary>
/// A popup: a screen in a scene of its own, loaded over the current one. <see cref="Close"/> unloads
/// that scene; the popup's own <c>Show</c> names its scene to <see cref="OpenScene"/>. While it is open
/// it owns the input (a <see cref="Modal"/>), and Esc is its <see cref="Decline"/>.
/// </summary>
public abstract class UIPopup<IMG, BTN, TXT, LBL, RT, IF, GO> : UIScreen<IMG, BTN, TXT, LBL, RT, IF, GO>, IPopup
    where IMG : struct, Enum where BTN : struct, Enum where TXT : struct, Enum where LBL : struct, Enum
    where RT : struct, Enum where IF : struct, Enum where GO : struct, Enum
{
    /// <summary>Loads the popup scene <paramref name="sceneName"/> over the current scene (each call opens another).</summary>
    protected static void OpenScene(string sceneName) => SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);

    /// <summary>Unloads this popup's own scene.</summary>
    public void Close() => SceneManager.UnloadSceneAsync(gameObject.scene);

    /// <summary>The popup's "no", what Esc does: closing it, unless the popup says otherwise.</summary>
    protected virtual void Decline() => Close();

    protected override void Awake()
    {
        base.Awake();
        gameObject.AddComponent<Modal>().decline = Decline;
    }
}
