using Engine;

namespace Orvane.Template;

/// <summary>The mini-games' one way to nudge the player: plays only while the player's haptics switch is on.</summary>
public static class GameHaptics
{
    public static void Play(HapticType type)
    {
        if (UserData.HapticOn) Haptics.Play(type);
    }
}
