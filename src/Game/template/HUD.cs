using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

namespace Orvane.Game.Common.Scripts;

/// <summary>One floating name tag: a nickname and a flag that follow a point above a runner's head.</summary>
public sealed class HUD : Behaviour
{
    /// <summary>Where a tag whose target is out of view is parked.</summary>
    internal static readonly Vector2 HidingPosition = new(-200f, -200f);
    private static readonly Color UserColor = new(0f, 0.9843137f, 1f, 1f);
    private const int USER_FONT_SIZE = 25;
    /// <summary>Canvas units kept clear between a tag and the view's edge: the outline and the font's overhang draw a little past the measured width.</summary>
    public const float EDGE_MARGIN = 8f;
    /// <summary>The text key of the player's own tag ("Player").</summary>
    private const string USER_NAME_KEY = "hud.player";

    [SerializeField] internal RectTransform? RTF_Self;
    [SerializeField] internal Text? LBL_Nickname;
    [SerializeField] internal RectTransform? RTF_Align;
    [SerializeField] internal Image? IMG_Flag;
    /// <summary>Fades the whole tag when the crowd hides it.</summary>
    [SerializeField] internal CanvasGroup? GRP_Fade;

    private int _id = -1;
    private float _width;
    // the controller that places and fades this tag keeps its per-frame state in a slot of its own
    // arrays, so that a frame's pass over a crowd's tags reads no tag object
    private HUDController? _owner;
    private int _slot = -1;
    private bool _isUser, _onScreen, _whole, _shown = true;
    private float _depth;

    /// <summary>Index of the runner it follows, −1 when unbound.</summary>
    public int Id => _id;
    /// <summary>The shown name.</summary>
    public string Nickname => LBL_Nickname.IsAlive() ? LBL_Nickname.text : "";
    /// <summary>Whether this is the player's tag.</summary>
    public bool IsUser => _owner is { } o ? o.Slot(_slot).IsUser : _isUser;
    /// <summary>Whether the tag sits over its target, in view, after its last placement.</summary>
    public bool OnScreen => _owner is { } o ? o.Slot(_slot).OnScreen : _onScreen;
    /// <summary>Whether the whole tag, not only its target point, is inside the view (the player's tag is kept inside).</summary>
    public bool Whole => _owner is { } o ? o.Slot(_slot).Whole : _whole;
    /// <summary>Distance from the camera to the target at the last placement.</summary>
    public float Depth => _owner is { } o ? o.Slot(_slot).Depth : _depth;
    /// <summary>Whether the crowd lets the tag show (it fades in or out towards this).</summary>
    public bool Shown => _owner is { } o ? o.Slot(_slot).Shown : _shown;
    /// <summary>The tag's current fade, 0 hidden to 1 shown.</summary>
    public float Alpha => GRP_Fade.IsAlive() ? GRP_Fade.alpha : 1f;
    /// <summary>The tag's footprint in canvas units: centred on its position, from its bottom up.</summary>
    public Rect Footprint
    {
        get
        {
            if (_owner is { } o) return o.Slot(_slot).Footprint;
            var p = RTF_Self.IsAlive() ? RTF_Self.anchoredPosition : Vector2.Zero;
            return new Rect(p.X - _width * 0.5f, p.Y, _width, Height);
        }
    }

    /// <summary>The tag's height in canvas units: a line of its name.</summary>
    internal float Height => LBL_Nickname.IsAlive() ? LBL_Nickname.fontSize * 1.2f : 24f;
    /// <summary>The name and the flag as the layout lines them up.</summary>
    internal float Width => _width;
    /// <summary>Whether <see cref="SetToUser"/> made this the player's tag.</summary>
    internal bool IsUserOwn => _isUser;
    /// <summary>The tag's fade as its group has it, 1 without one.</summary>
    internal float GroupAlpha => GRP_Fade.IsAlive() ? GRP_Fade.alpha : 1f;

    /// <summary>Sets the tag's name and flag and binds it to runner <paramref name="id"/>; <paramref name="owner"/> places and fades it from its slot <paramref name="slot"/>.</summary>
    internal void Init(int id, string nickname, Sprite? flagSprite, HUDController owner, int slot)
    {
        if (LBL_Nickname.IsAlive()) LBL_Nickname.text = nickname;
        if (IMG_Flag.IsAlive()) IMG_Flag.sprite = flagSprite;
        _id = id;
        RebuildLayout();
        _owner = owner;
        _slot = slot;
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
        _isUser = true;
        RebuildLayout();
        if (_owner is { } o) o.Rebind(_slot, this);
        SetShown(true, 1f);
    }

    /// <summary>Lets the tag show or not; it fades towards that by <paramref name="step"/> (1 jumps).</summary>
    public void SetShown(bool shown, float step)
    {
        if (_owner is { } o) { o.SetShown(_slot, shown, step); return; }
        _shown = shown;
        if (!GRP_Fade.IsAlive()) return;
        GRP_Fade.alpha = Faded(GRP_Fade.alpha, shown, step);
    }

    /// <summary>A fade of <paramref name="alpha"/> one <paramref name="step"/> towards shown or hidden.</summary>
    internal static float Faded(float alpha, bool shown, float step)
    {
        float target = shown ? 1f : 0f;
        return alpha < target ? Mathf.Min(target, alpha + step) : Mathf.Max(target, alpha - step);
    }

    /// <summary>Unbinds the tag; it stops moving.</summary>
    public void Release()
    {
        if (_owner is { } o) o.Unbind(_slot);
        _id = -1;
    }

    /// <summary>Leaves the controller's slot, keeping what the tag last was on its own (the controller lets its tags go).</summary>
    internal void Detach()
    {
        if (_owner is not { } o) return;
        ref readonly var s = ref o.Slot(_slot);
        (_isUser, _onScreen, _whole, _shown, _depth) = (s.IsUser, s.OnScreen, s.Whole, s.Shown, s.Depth);
        _owner = null;
        _slot = -1;
    }

    // the controller's pass skips tags that are not shown on the canvas, as their own updates would not run
    // (the slots outlive their controller, so a controller destroyed first is still told)
    protected override void OnEnable() { if (_owner is { } o) o.SetLive(_slot, true); }
    protected override void OnDisable() { if (_owner is { } o) o.SetLive(_slot, false); }

    private void RebuildLayout()
    {
        if (RTF_Align) LayoutRebuilder.ForceRebuildLayoutImmediate(RTF_Align);
        // the name and the flag as the layout lines them up, for telling overlapping tags apart
        float w = LBL_Nickname.IsAlive() ? LBL_Nickname.preferredWidth : 0f;
        if (IMG_Flag.IsAlive() && IMG_Flag.gameObject.activeSelf) w += IMG_Flag.rectTransform.rect.width + 4f;
        _width = w;
    }
}
