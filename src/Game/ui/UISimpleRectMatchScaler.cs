using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI;

/// <summary>Scales an element once, when its scene starts, so that it fits its parent's rectangle.</summary>
public class UISimpleRectMatchScaler : Behaviour
{
    public enum EMatchMode { Width = 0, Height = 1, Expand = 2 }

    [SerializeField] private EMatchMode _matchMode = EMatchMode.Expand;

    public EMatchMode MatchMode { get => _matchMode; set => _matchMode = value; }

    protected override void Start()
    {
        var parent = transform.parent;
        if (parent is null) { Debug.LogError("[UISimpleRectMatchScaler.Start] 부모를 찾을 수 없습니다. name: " + name); return; }
        if (parent is not RectTransform prt) { Debug.LogError("[UISimpleRectMatchScaler.Start] 부모가 RectTransform 을 가지고 있지 않습니다. name: " + name); return; }
        if (transform is not RectTransform rt) { Debug.LogError("[UISimpleRectMatchScaler.Start] 이 오브젝트가 RectTransform 을 가지고 있지 않습니다. name: " + name); return; }
        float s = ScaleFor(_matchMode, prt.rect.width, prt.rect.height, rt.rect.width, rt.rect.height);
        transform.localScale = new Vector3(s, s, s);
    }

    /// <summary>The scale that fits a w × h element into a pw × ph parent under <paramref name="mode"/>.</summary>
    public static float ScaleFor(EMatchMode mode, float pw, float ph, float w, float h) => mode switch
    {
        EMatchMode.Width => pw / w,
        EMatchMode.Height => ph / h,
        EMatchMode.Expand => (w - pw) >= (h - ph) ? pw / w : ph / h,
        _ => 1f,
    };
}
