using R3;

namespace Pellor_Template.ScriptableObjects;

/// <summary>
/// A designer-set 32-bit integer with an observable run-time copy (a data asset). The run-time value notifies
/// on change only, synchronously, and gives a new subscriber the current value at once.
/// </summary>
public sealed class IntVariable
{
    /// <summary>Asset name, for logs.</summary>
    public string name { get; set; } = nameof(IntVariable);

    /// <summary>The authored value.</summary>
    public int InitialValue;

    /// <summary>The value in play; writers assign it, readers observe it.</summary>
    public ReactiveProperty<int> RuntimeValue { get; } = new(0);

    /// <summary>A loaded asset with this authored value.</summary>
    public static IntVariable Create(string name, int initialValue)
    {
        var v = new IntVariable { name = name, InitialValue = initialValue };
        v.OnAfterDeserialize();
        return v;
    }

    /// <summary>Back to the authored value (notifies only if it differs).</summary>
    public void Init() => RuntimeValue.Value = InitialValue;

    /// <summary>After the asset is loaded or edited, the run-time value starts from the authored one.</summary>
    public void OnAfterDeserialize() => RuntimeValue.Value = InitialValue;

    /// <summary>Nothing to do before saving.</summary>
    public void OnBeforeSerialize() { }
}
