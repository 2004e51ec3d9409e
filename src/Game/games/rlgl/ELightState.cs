namespace KelvoGame.RedLightGreenLight.Common;

/// <summary>The boss's light: Orange is the warning at the end of the turn towards red.</summary>
public enum ELightState
{
    Red = 0,
    Orange = 1,
    Green = 2,
}
