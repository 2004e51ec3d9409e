using Engine;
using Engine.UI;

namespace Orvane.UI;

/// <summary>
/// A screen addressed through its own seven tables: it declares the nested enums <c>IMG</c>,
/// <c>BTN</c>, <c>TXT</c>, <c>LBL</c>, <c>RT</c>, <c>IF</c> and <c>GO</c> (each ending with <c>Max</c>)
/// and names them here, and reads its elements as <c>this[BTN.Start]</c>.
/// </summary>
/// <example>
/// <code>
/// public class Pause : UIScreen&lt;Pause.IMG, Pause.BTN, Pause.TXT, Pause.LBL, Pause.RT, Pause.IF, Pause.GO&gt;
/// {
///     public enum IMG { Max }
///     public enum BTN { Resume, Quit, Max }
///     ...
/// }
/// </code>
/// </example>
public abstract class UIScreen<IMG, BTN, TXT, LBL, RT, IF, GO> : UIMono
    where IMG : struct, Enum where BTN : struct, Enum where TXT : struct, Enum where LBL : struct, Enum
    where RT : struct, Enum where IF : struct, Enum where GO : struct, Enum
{
    public Image this[IMG id] => Slot(m_Img, id);
    public Button this[BTN id] => Slot(m_Btn, id);
    public Text this[TXT id] => Slot(m_Txt, id);
    public Text this[LBL id] => Slot(m_Lbl, id);
    public RectTransform this[RT id] => Slot(m_Rt, id);
    public InputField this[IF id] => Slot(m_If, id);
    public GameObject this[GO id] => Slot(m_Go, id);
}
