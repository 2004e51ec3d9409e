/*
 * Checks that PointerClaim decides who owns a touch when it is pressed, and that this holds until
 * release wherever the pointer moves.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class PointerClaimTests : HostTest
{
    [Fact]
    public void A_claimed_touch_stays_out_of_the_games_touches_and_mouse_from_press_to_release()
    {
        var input = Runtime.Current.Input;
        input.PointerClaim = p => p.Y < 100; // an overlay along the bottom edge
        var seen = new List<(int game, int claimed, bool mouse)>();
        // Samples the input after each frame. The frame of the release still counts the touch, so
        // the list ends with 1 claimed touch here and 1 game touch below, though the button is up.
        void Frame() { Host.Step(); seen.Add((Input.touchCount, Input.claimedTouches.Count, Input.GetMouseButton(0))); }

        input.SetMousePosition(new Vector2(200, 50));
        input.SetMouseButton(0, true);
        Frame();
        input.SetMousePosition(new Vector2(200, 400)); // dragged off the overlay: still the overlay's touch
        Frame();
        input.SetMouseButton(0, false);
        Frame();
        Assert.All(seen, s => Assert.Equal((0, 1, false), s));

        seen.Clear();
        input.SetMouseButton(0, true); // pressed above the overlay: the game's
        Frame();
        input.SetMouseButton(0, false);
        Frame();
        Assert.Equal([(1, 0, true), (1, 0, false)], seen);
    }
}
