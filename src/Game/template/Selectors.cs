using System.Numerics;
using Engine;
using Orvane.Statics;
using Orvane.Util;

/// <summary>Shows the one costume that remote config names (counted from 1); 0 or a value out of range shows none.</summary>
public sealed class CostumeSelector : Behaviour
{
    [SerializeField] internal GameObject?[] _objList = [];

    protected override void Start()
    {
        int v = RemoteConfigInt.Get(RemoteConfig.DEFAULT_CHAR_SKIN);
        for (int i = 0; i < _objList.Length; i++)
            if (_objList[i].TryGetAlive(out var o)) o.SetActive(i == v - 1);
    }
}

/// <summary>Gives the object the mesh that remote config names (counted from 1), or none.</summary>
public sealed class MeshSelector : Behaviour
{
    [SerializeField] internal Mesh?[] _meshList = [];

    protected override void Start()
    {
        int v = RemoteConfigInt.Get(RemoteConfig.DEFAULT_CHAR_SKIN);
        var mesh = v >= 1 && v <= _meshList.Length ? _meshList[v - 1] : null;
        var filter = GetComponent<MeshFilter>();
        if (filter is not null) filter.sharedMesh = mesh;
    }
}

/// <summary>Moves the object to one of several local positions, picked by a remote-config value counted from 1 and clamped to the list.</summary>
public sealed class LocalPositionSelector : Behaviour
{
    /// <summary>Which remote-config entry picks the position.</summary>
    public enum EConfigKey { Intro = 0, CharacterSkin = 1, BackgroundModel = 2 }

    [SerializeField] internal EConfigKey _configKey;
    [SerializeField] internal Vector3[] _variation = [];

    protected override void Awake()
    {
        if (_variation.Length == 0) return;
        string? key = _configKey switch
        {
            EConfigKey.Intro => RemoteConfig.DEFAULT_INTRO,
            EConfigKey.CharacterSkin => RemoteConfig.DEFAULT_CHAR_SKIN,
            EConfigKey.BackgroundModel => RemoteConfig.DEFAULT_BG_MODEL,
            _ => null,
        };
        int v = key is null ? int.MinValue : RemoteConfigInt.Get(key) - 1;
        transform.localPosition = _variation[Math.Clamp(v, 0, _variation.Length - 1)];
    }
}

/// <summary>Integer values of the remote-config table; 0 for a missing entry.</summary>
internal static class RemoteConfigInt
{
    public static int Get(string key) => DataBase.Get<RemoteConfig>(key)?.value.IntValue() ?? 0;
}
