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
    /// <summary>The text key of the player's own tag ("Player").</summary>
    private const string USER_NAME_KEY = "hud.player";

    [SerializeField] internal RectTransform? RTF_Self;
    [SerializeField] internal Text? LBL_Nickname;
    [SerializeField] internal RectTransform? RTF_Align;
    [SerializeField] internal Image? IMG_Flag;
    /// <summary>Fades the whole tag when the crowd hides it.</summary>
    [SerializeField] internal CanvasGroup? GRP_Fade;

    private int _id = -1;
    private Camera? _camera;
    private float _canvasRatio = 1f;
    private Func<int, Vector3>? _onGetTargetPosition;
    private float _width;

    /// <summary>Index of the runner it follows, −1 when unbound.</summary>
    public int Id => _id;
    /// <summary>The shown name.</summary>
    public string Nickname => LBL_Nickname.IsAlive() ? LBL_Nickname.text : "";
    /// <summary>Whether this is the player's tag.</summary>
    public bool IsUser { get; private set; }
    /// <summary>Whether the tag sits over its target, in view, after its last placement.</summary>
    public bool OnScreen { get; private set; }
    /// <summary>Whether the whole tag, not only its target point, is inside the view (the player's tag is kept inside).</summary>
    public bool Whole { get; private set; }
    /// <summary>Distance from the camera to the target at the last placement.</summary>
    public float Depth { get; private set; }
    /// <summary>Whether the crowd lets the tag show (it fades in or out towards this).</summary>
    public bool Shown { get; private set; } = true;
    /// <summary>The tag's current fade, 0 hidden to 1 shown.</summary>
    public float Alpha => GRP_Fade.IsAlive() ? GRP_Fade.alpha : 1f;
    /// <summary>The tag's footprint in canvas units: centred on its position, from its bottom up.</summary>
    public Rect Footprint
    {
        get
        {
            var p = RTF_Self.IsAlive() ? RTF_Self.anchoredPosition : Vector2.Zero;
            float h = LBL_Nickname.IsAlive() ? LBL_Nickname.fontSize * 1.2f : 24f;
            return new Rect(p.X - _width * 0.5f, p.Y, _width, h);
        }
    }

    /// <summary>Binds the tag to runner <paramref name="id"/> and sets its name and flag.</summary>
    public void Init(int id, string nickname, Camera? camera, float canvasRatio, Func<int, Vector3>? onGetTargetPosition, Sprite? flagSprite)
    {
        if (LBL_Nickname.IsAlive()) LBL_Nickname.text = nickname;
        if (IMG_Flag.IsAlive()) IMG_Flag.sprite = flagSprite;
        _id = id;
        _camera = camera;
        _canvasRatio = canvasRatio > 0f ? canvasRatio : 1f;
        _onGetTargetPosition = onGetTargetPosition;
        RebuildLayout();
    }

    /// <summary>Marks the tag as the player's: "Player" in the highlight colour, no flag.</summary>
    public void SetToUser()
    {
        if (LBL_Nickname.IsAlive())
        {
            LBL_Nickname.text = Orvane.Core.Texts.Get(USER_NAME_KEY);
            LBL_Nickname.color = UserColor;
            LBL_Nickname.fontSize = USER_FONT_SIZE;
        }
        if (IMG_Flag.IsAlive()) IMG_Flag.gameObject.SetActive(false);
        IsUser = true;
        RebuildLayout();
        SetShown(true, 1f);
    }

    /// <summary>Lets the tag show or not; it fades towards that by <paramref name="step"/> (1 jumps).</summary>
    public void SetShown(bool shown, float step)
    {
        Shown = shown;
        if (!GRP_Fade.IsAlive()) return;
        float a = GRP_Fade.alpha, target = shown ? 1f : 0f;
        GRP_Fade.alpha = a < target ? Mathf.Min(target, a + step) : Mathf.Max(target, a - step);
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
        // the name and the flag as the layout lines them up, for telling overlapping tags apart
        float w = LBL_Nickname.IsAlive() ? LBL_Nickname.preferredWidth : 0f;
        if (IMG_Flag.IsAlive() && IMG_Flag.gameObject.activeSelf) w += IMG_Flag.rectTransform.rect.width + 4f;
        _width = w;
    }

    protected override void FixedUpdate() => Place();

    /// <summary>Moves the tag over its target, or parks it off screen when the target is out of view.</summary>
    internal void Place()
    {
        if (_id == -1 || _onGetTargetPosition is null || _camera is null || !RTF_Self.IsAlive()) return;
        var w = _onGetTargetPosition(_id);
        var v = _camera.WorldToViewportPoint(w);
        OnScreen = v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f && v.Z >= 0f;
        Depth = v.Z;
        if (OnScreen)
        {
            var s = _camera.WorldToScreenPoint(w);
            var p = new Vector2(s.X / _canvasRatio, s.Y / _canvasRatio);
            // a tag is never drawn cut by the view's edge: the player's slides back inside, others
            // report that they are not whole and the crowd fades them
            var f = Footprint;
            float viewW = _camera.pixelWidth / _canvasRatio, viewH = _camera.pixelHeight / _canvasRatio;
            float minX = f.width * 0.5f, maxX = viewW - f.width * 0.5f, maxY = viewH - f.height;
            Whole = p.X >= minX && p.X <= maxX && p.Y <= maxY;
            if (IsUser && !Whole)
            {
                p.X = minX <= maxX ? Math.Clamp(p.X, minX, maxX) : viewW * 0.5f;
                p.Y = Math.Min(p.Y, Math.Max(0f, maxY));
                Whole = true;
            }
            RTF_Self.anchoredPosition = p;
        }
        else
        {
            Whole = false;
            RTF_Self.anchoredPosition = _hidingPos;
        }
    }
}
