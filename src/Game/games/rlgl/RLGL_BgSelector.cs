using Engine;
using Orvane.Statics;
using Orvane.Template;
using Orvane.Util;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>Shows one background variation of the field, chosen once per app run from remote config (counted from 1).</summary>
public sealed class RLGL_BgSelector : Behaviour
{
    [SerializeField] internal GameObject?[] _variation = [];

    private static int _selectedIndex = int.MinValue;

    [StaticReset]
    internal static void ResetStatics() => _selectedIndex = int.MinValue;

    /// <summary>The variation chosen for this run, or int.MinValue before the first choice.</summary>
    public static int SelectedIndex => _selectedIndex;

    protected override void Awake()
    {
        if (_variation.Length == 0) return;
        if (_selectedIndex == int.MinValue)
        {
            _selectedIndex = BackgroundModel.Pick(_variation.Length);
        }
        int index = Math.Clamp(_selectedIndex, 0, _variation.Length - 1);
        foreach (var go in _variation) if (go.IsAlive()) go.SetActive(false);
        if (_variation[index].TryGetAlive(out var chosen)) chosen.SetActive(true);
    }
}
