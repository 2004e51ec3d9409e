/*
 * Supplies the lobby's analytics parameters and bottom banner through partial methods that
 * Lobby.Start reaches after User.Init.
 */
using Orvane.Ads;
using Orvane.Core;

public partial class Lobby
{
    // made once per process and registered again at every lobby start
    private static readonly Analytics.ParamAction LevelNameParam = () => FormatParam(User.Stage);
    private static readonly Analytics.ParamAction LevelTypeParam = () => FormatParam(UserData.Level);
    private static readonly Analytics.ParamAction RoundParam = () => FormatParam(UserData.Round);

    /// <summary>
    /// Each delegate reads its value when invoked, so a stage raised after registration is still
    /// reported; stage 7 gives "007".
    /// </summary>
    static partial void RegisterParamActions()
    {
        Analytics.RegistParamAction(nameof(Analytics.LOG_PARAM.level_name), LevelNameParam);
        Analytics.RegistParamAction(nameof(Analytics.LOG_PARAM.level_type), LevelTypeParam);
        Analytics.RegistParamAction("round", RoundParam);
    }

    /// <summary>
    /// Runs at every lobby start, so the load and show requests repeat on each return.
    /// </summary>
    static partial void ShowBottomBanner()
    {
        AdManager.LoadBanner(AdManager.BannerPosiiton.BOTTOM);
        AdManager.ShowBanner();
    }
}
