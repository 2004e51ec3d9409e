using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Orvane.Core;

namespace Orvane.UI;

/// <summary>
/// Base of every screen. The screen's elements sit in seven arrays, one per kind, addressed through
/// the screen's nested tables (<c>IMG</c>, <c>BTN</c>, <c>TXT</c>, <c>LBL</c>, <c>RT</c>, <c>IF</c>,
/// <c>GO</c>, each ending with <c>Max</c>). Every button of <see cref="m_Btn"/> reports its slot to
/// <see cref="OnButtonEvent"/> when clicked. Screens derive from <see cref="UIScreen{IMG, BTN, TXT, LBL, RT, IF, GO}"/>,
/// which adds the indexers over the tables.
/// </summary>
public abstract class UIMono : Behaviour
{
    /// <summary>The click every screen button makes.</summary>
    public const string CLICK_SFX = "Button";

    public Text[] m_Txt = [];
    public Text[] m_Lbl = [];
    public Image[] m_Img = [];
    public Button[] m_Btn = [];
    public RectTransform[] m_Rt = [];
    public InputField[] m_If = [];
    public GameObject[] m_Go = [];
    public RectTransform? m_Transform;

    public delegate void Event_UIVisible();
    public delegate void Event_UISetWithInt(int v);
    public delegate void Event_UISetWithInt2(int v1, int v2);
    public delegate void Event_UISetWithBool(bool v);
    public delegate void Event_ButtonClick();
    public delegate void Event_ButtonClickWithBool(bool bFlag);
    public delegate void Event_ButtonClickWithInt(int type);
    public delegate void Event_ButtonClickWithInt2(int type1, int type2);
    public delegate void Event_ButtonClickWithIB(int type, bool bFlag);
    public delegate void Event_ButtonClickWithString(string str);
    public delegate void Event_ButtonClickWithString2(string str, string str2);

    public static void NULL_Event_UIVisible() { }
    public static void NULL_Event_UISetWithInt(int v) { }
    public static void NULL_Event_UISetWithInt2(int v1, int v2) { }
    public static void NULL_Event_ButtonClickWithIB(int type, bool bFlag) { }
    public static void NULL_Event_UISetWithBool(bool v) { }
    public static void NULL_Event_ButtonClickWithString(string str) { }

    private bool _wired;

    /// <summary>Called with the <c>BTN</c> slot of a clicked button. Screens override it and call the base first.</summary>
    public virtual void OnButtonEvent(int buttonId) { }

    /// <summary>Called when editing of an input field ends.</summary>
    public virtual void OnInputFieldEnd(InputField inputField) { }

    /// <summary>Called when a toggle of the screen changes.</summary>
    public virtual void OnToggleEvent(Toggle toggle) { }

    protected override void Awake()
    {
        m_Transform ??= transform as RectTransform;
        WireButtons();
    }

    /// <summary>Connects each button slot to <see cref="OnButtonEvent"/> once (builders fill the arrays before the screen wakes).</summary>
    protected void WireButtons()
    {
        if (_wired) return;
        _wired = true;
        for (int i = 0; i < m_Btn.Length; i++)
        {
            var b = m_Btn[i];
            if (b is null) continue;
            int id = i;
            b.onClick.AddListener(() => Dispatch(id));
        }
    }

    private void Dispatch(int buttonId)
    {
        if (IsDestroyed) return;
        SoundManager.PlaySFX(CLICK_SFX, 0f, 1f);
        OnButtonEvent(buttonId);
    }

    /// <summary>An array sized by the table's <c>Max</c> member, for screen builders.</summary>
    public static T[] NewTable<T, TTable>() where TTable : struct, Enum
        => new T[TableSize<TTable>()];

    /// <summary>The value of the table's <c>Max</c> member (the number of slots).</summary>
    public static int TableSize<TTable>() where TTable : struct, Enum
        => Enum.TryParse<TTable>("Max", out var max) ? ToSlot(max) : throw new ArgumentException($"{typeof(TTable).Name} has no Max member", nameof(TTable));

    /// <summary>The element in <paramref name="table"/> at the slot of <paramref name="id"/>; an id outside the table is a programmer error.</summary>
    protected static T Slot<T, TTable>(T[] table, TTable id) where TTable : struct, Enum
    {
        int i = ToSlot(id);
        if ((uint)i >= (uint)table.Length) throw new ArgumentOutOfRangeException(nameof(id), id, $"no slot {i} in a table of {table.Length}");
        return table[i];
    }

    private static int ToSlot<TTable>(TTable id) where TTable : struct, Enum => Unsafe.As<TTable, int>(ref id);
}
