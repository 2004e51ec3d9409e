/*
 * Builds each tug-of-war asset on first read and keeps it in a static field, so later readers get
 * the same instance until the reset clears the fields.
 */
using Engine;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using Pellor_Template.CustomEvent;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>The data assets of the tug of war, loaded once per run and shared by every visit of the scene.</summary>
public static class TugOfWarAssets
{
    private static TugOfWarBalanceScriptableObject? _balance;
    private static GlobalGameState? _state;
    private static GameEventColor? _showAlert;
    private static GameEvent? _hideAlert;
    private static GameEventVec3? _showTap, _showBlood;

    /// <summary>
    /// A new cached field must be nulled here too, or its old instance outlives the reset;
    /// references taken earlier still point to the old objects.
    /// </summary>
    [StaticReset]
    internal static void ResetStatics() { _balance = null; _state = null; _showAlert = null; _hideAlert = null; _showTap = null; _showBlood = null; }

    /// <summary>
    /// Carries live match values besides tuning, so they persist between matches until
    /// StartBalanceGame reinitialises them.
    /// </summary>
    public static TugOfWarBalanceScriptableObject Balance => _balance ??= TugOfWarTuning.CreateBalance();
    public static GlobalGameState State => _state ??= new GlobalGameState { name = "TugOfWarGameState" };
    public static GameEventColor ShowAlert => _showAlert ??= new GameEventColor { name = "ShowAlert" };
    public static GameEvent HideAlert => _hideAlert ??= new GameEvent { name = "HideAlert" };
    public static GameEventVec3 ShowTap => _showTap ??= new GameEventVec3 { name = "ShowTap" };
    public static GameEventVec3 ShowBlood => _showBlood ??= new GameEventVec3 { name = "ShowBlood" };
}
