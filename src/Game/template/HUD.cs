using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

namespace Orvane.Game.Common.Scripts;

/// <summary>One floating name tag: a nickname and a flag that follow a point above a runner's head.</summary>
public sealed class HUD : Behaviour
{
    private static readonly Vector2 _hidingPos = new(-200f, -200f);
    private static readonly Color UserColor = new(0f, 0.9843137f, 1f, 1f);
    private const int USER_FONT_SIZE = 25;
    private const string USER_NAME = "Player";

    [SerializeField] internal RectTransform? RTF_Self;
    [SerializeField] internal Text? LBL_Nickname;
    [SerializeField] internal RectTransform? RTF_Align;
    [SerializeField] internal Image? IMG_Flag;

    private int _id = -1;
    private Camera? _camera;
    private float _canvasRatio = 1f;
    private Func<int, Vector3>? _onGetTargetPosition;

    /// <summary>Index of the runner it follows, −1 when unbound.</summary>
    public int Id => _id;
    /// <summary>The shown name.</summary>
    public string Nickname => LBL_Nickname?.text ?? "";

    /// <summary>Binds the tag to runner <paramref name="id"/> and sets its name and flag.</summary>
    public void Init(int id, string nickname, Camera? camera, float canvasRatio, Func<int, Vector3>? onGetTargetPosition, Sprite? flagSprite)
    {
        if (LBL_Nickname) LBL_Nickname!.text = nickname;
        if (IMG_Flag) IMG_Flag!.sprite = flagSprite;
        _id = id;
        _camera = camera;
        _canvasRatio = canvasRatio > 0f ? canvasRatio : 1f;
        _onGetTargetPosition = onGetTargetPosition;
        RebuildLayout();
    }

    /// <summary>Marks the tag as the player's: "Player" in the highlight colour, no flag.</summary>
    public void SetToUser()
    {
        if (LBL_Nickname)
        {
            LBL_Nickname!.text = USER_NAME;
            LBL_Nickname.color = UserColor;
            LBL_Nickname.fontSize = USER_FONT_SIZE;
        }
        if (IMG_Flag) IMG_Flag!.gameObject.SetActive(false);
        RebuildLayout();
    }

    /// <summary>Unbinds the tag; it stops moving.</summary>
    public void Release()
    {
        _camera = null;
        _onGetTargetPosition = null;
        _id = -1;
    }

    private void RebuildLayout()
    {
        if (RTF_Align) LayoutRebuilder.ForceRebuildLayoutImmediate(RTF_Align);
    }

    protected override void FixedUpdate() => Place();

    /// <summary>Moves the tag over its target, or parks it off screen when the target is out of view.</summary>
    internal void Place()
    {
        if (_id == -1 || _onGetTargetPosition is null || _camera is null || !RTF_Self) return;
        var w = _onGetTargetPosition(_id);
        var v = _camera.WorldToViewportPoint(w);
        if (v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f && v.Z >= 0f)
        {
            var s = _camera.WorldToScreenPoint(w);
            RTF_Self!.anchoredPosition = new Vector2(s.X / _canvasRatio, s.Y / _canvasRatio);
        }
        else RTF_Self!.anchoredPosition = _hidingPos;
    }
}
