namespace Engine;

/// <summary>
/// A set of layers, one bit per layer (bit n = layer n). Converts to and from int. The layer names
/// are the project's table: the built-in names plus those the game defines at start-up with
/// <see cref="Define"/>; each run starts with the built-in names only.
/// </summary>
public struct LayerMask
{
    /// <summary>First index the game may define; lower indices are the built-in layers.</summary>
    public const int FirstUserLayer = 8;
    private static readonly string[] Names = new string[32];
    private static readonly object Gate = new();

    static LayerMask() => ResetToBuiltIns();

    // the game defines its layers when it registers its scenes, once per run
    [StaticReset]
    private static void ResetToBuiltIns()
    {
        lock (Gate)
        {
            Array.Clear(Names);
            Names[0] = "Default";
            Names[1] = "TransparentFX";
            Names[2] = "Ignore Raycast";
            Names[4] = "Water";
            Names[5] = "UI";
        }
    }

    /// <summary>The bits of this mask.</summary>
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (Gate)
            for (int i = 0; i < 32; i++)
                if (Names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when the index is unnamed or outside 0..31.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>The mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames is null) return 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// Names a game layer (index 8..31). Defining the same name at the same index again is fine; a
    /// name already used by another layer, or an index that is built in or out of range, is refused
    /// with an error.
    /// </summary>
    public static bool Define(int index, string name)
    {
        if (index < FirstUserLayer || index > 31)
        {
            Debug.LogError($"[LayerMask.Define] layer index {index} is not a game layer (8..31)");
            return false;
        }
        if (string.IsNullOrWhiteSpace(name))
        {
            Debug.LogError($"[LayerMask.Define] layer {index} needs a name");
            return false;
        }
        lock (Gate)
        {
            for (int i = 0; i < 32; i++)
                if (i != index && Names[i] == name)
                {
                    Debug.LogError($"[LayerMask.Define] layer name '{name}' is already layer {i}");
                    return false;
                }
            if (Names[index] is { } old && old != name)
                Debug.LogWarning($"[LayerMask.Define] layer {index} renamed from '{old}' to '{name}'");
            Names[index] = name;
        }
        return true;
    }

    public override string ToString() => $"LayerMask({value})";
}
