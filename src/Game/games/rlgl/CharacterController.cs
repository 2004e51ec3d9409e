/*
 * Turns the first touch into BeginMove, SetMoveDir and FinishMove calls on the runner given to
 * Init; without a runner, as after Release, Update does nothing.
 */
using System.Numerics;
using Engine;
using KelvoGame.RedLightGreenLight.SceneUI;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>The player's touch control: drag to run in the drag's direction, lift to stop.</summary>
public sealed class CharacterController
{
    private RLGL_SceneUI? _ui;
    private RLGL_Character? _user;
    /// <summary>
    /// Stays fixed for the whole drag, so the direction is measured from where the finger landed,
    /// not from the previous frame.
    /// </summary>
    private Vector2 _beginPos;
    /// <summary>
    /// Keeps BeginMove, which restarts the speed ramp, to one call per drag.
    /// </summary>
    private bool _isMoved;

    public void Init(RLGL_Character? user, RLGL_SceneUI? ui)
    {
        _user = user;
        _ui = ui;
        _isMoved = false;
    }

    public void Release() => _user = null;

    /// <summary>Reads the first touch; called by the stage once per frame while play runs.</summary>
    public void Update()
    {
        if (Input.touchCount == 0 || _user is null) return;
        var touch = Input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                _beginPos = touch.position;
                break;
            case TouchPhase.Moved:
                if (!_isMoved)
                {
                    _isMoved = true;
                    _user.BeginMove();
                    if (_ui.IsAlive()) _ui.VisibleTutorialUI = false;
                }
                var delta = touch.position - _beginPos;
                // Normalizing a zero vector would give NaN, so the runner keeps its last
                // direction.
                if (delta.LengthSquared() > 0f)
                {
                    // Drag length is dropped and screen up becomes world +Z: (30, 40) gives (0.6,
                    // 0, 0.8).
                    var d = Vector2.Normalize(delta);
                    _user.SetMoveDir(new Vector3(d.X, 0f, d.Y));
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                _user.FinishMove();
                _isMoved = false;
                break;
        }
    }
}
