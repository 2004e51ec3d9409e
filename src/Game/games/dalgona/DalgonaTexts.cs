namespace Orvane.Dalgona;

/// <summary>The texts the candy table shows, in one place for the language tables.</summary>
public static class DalgonaTexts
{
    public const string TITLE = "Candy Cut";
    public const string SUBTITLE = "Carve the shape out of the toffee";
    public const string TAP_TO_START = "TAP TO START";
    public const string SELECT_CASE = "PICK A TIN";
    public const string HOLD = "HOLD";
    public const string HINT = "HOLD TO CARVE\nLET GO BEFORE IT CRACKS";
    public const string LIMIT = "CRACK";
    public const string NEXT = "NEXT";
    public const string CARVED = "CARVED!";
    public const string CRACKED = "CRACKED!";
    public const string TIME_UP = "TIME UP!";
}
