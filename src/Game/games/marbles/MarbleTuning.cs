namespace KelvoGame.Marble.SceneObject;

/// <summary>
/// The marbles' physics, field and aiming values, each named once. The hole sits at the world
/// origin, a shallow pit on top of a low sand mound. The player flicks from
/// <see cref="FIRE_DISTANCE"/> in front of it across a smooth mat, where a marble keeps its speed,
/// and the shot has to climb the mound: strength decides it. Fired by the tests across the real
/// field (a sweep of powers and angles): the weakest straight flicks run out of speed on the slope
/// and roll back; about 16 to 22 top the rise slowly enough to drop into the pit and stay; harder
/// ones strike the pit's far wall and bounce out (some settle back later), and from about 28 they
/// jump the pit and run down the far side. The keyboard's flick (Space, then the up arrow) gives 17
/// to 18, inside the band. The pit's width forgives a few degrees of aim,
/// fewer the firmer the shot.
/// </summary>
public static class MarbleTuning
{
    // ---- the marble ----
    public const float MARBLE_RADIUS = 0.2f;
    /// <summary>Mass in kilograms: with the power range of 15 to 35 it sets the launch speed, 3 to 7 m/s.</summary>
    public const float MARBLE_MASS = 5f;
    /// <summary>Glass on glass clicks apart; on the field the ground takes most of a bounce.</summary>
    public const float MARBLE_BOUNCINESS = 0.35f;
    /// <summary>The two drags a marble takes on its first ground contact.</summary>
    public const float GROUND_DRAG = 0.35f, GROUND_ANGULAR_DRAG = 0.25f;
    /// <summary>The marble's trigger reaches a little past its surface, so two touching marbles overlap.</summary>
    public const float MARBLE_TRIGGER_RADIUS = MARBLE_RADIUS * 1.1f;

    // ---- the field and the hole (apothems of octagons about the origin) ----
    public const float FIELD_HALF_WIDTH = 6f, FIELD_NEAR_Z = -10f, FIELD_FAR_Z = 7f;
    /// <summary>
    /// Where the mound around the hole starts; from here the field rises to the pit's edge. The climb
    /// is short and steep, so a weak shot loses its speed on the slope itself: its settling speed comes
    /// on the rise, where it is judged short, not on the flat where it would still roll on into the pit.
    /// </summary>
    public const float DISH_RADIUS = 1.7f;
    /// <summary>How far the mound rises from its foot to the pit's edge.</summary>
    public const float DISH_RISE = 0.42f;
    public const float PIT_RADIUS = 0.55f;
    /// <summary>Below the pit's edge: less than a marble's radius, so a marble struck hard enough climbs back out.</summary>
    public const float PIT_DEPTH = 0.12f;
    /// <summary>A marble counts as in the hole while its trigger reaches below this height: only when it is down in the pit.</summary>
    public const float HOLE_TRIGGER_TOP = DISH_RISE - PIT_DEPTH + 0.07f;
    /// <summary>
    /// Half the width of the hole's square trigger. A marble on the pit's floor has its centre no
    /// further than about 0.37 from the hole (there it leans on the rim); as wide as the pit, the
    /// square's corners reached out over the mound and took marbles rolling past the rim.
    /// </summary>
    public const float HOLE_TRIGGER_HALF_WIDTH = 0.4f;
    /// <summary>
    /// The zoom-in zone in front of the hole: from this far before it (on the mat, so a shot meets
    /// it before the sand) to this far beyond, this wide. A shot that reaches it is followed and
    /// judged once it has settled; the following camera keeps the whole zone in view, so a shot
    /// is not judged early for slipping out of the picture while the camera flies.
    /// </summary>
    public const float ZOOM_NEAR = 2.2f, ZOOM_FAR = 1.6f, ZOOM_HALF_WIDTH = 1.6f;

    // ---- the shot ----
    /// <summary>The fire point's distance in front of the hole (on −z).</summary>
    public const float FIRE_DISTANCE = 7f;
    /// <summary>The waiting marble hovers this far over the pad, so a shot lands on the field with a contact of its own.</summary>
    public const float FIRE_LIFT = 0.03f;
    /// <summary>The flick's power: the minimum, the range above it, and the swipe speed (half screens a second) for full power.</summary>
    public const float MIN_POWER = 15f, POWER_RANGE = 20f, FULL_POWER_SWIPE = 5.5f;
    /// <summary>Screen right counts half as much as screen up, so a sideways slip only nudges the aim.</summary>
    public const float SIDE_WEIGHT = 0.5f;
    /// <summary>
    /// The powers that drop a straight shot from the fire point into an empty hole, found by firing
    /// the real field (see the tests): shown as the target band of the power bar.
    /// </summary>
    public const float GOOD_POWER_MIN = 16f, GOOD_POWER_MAX = 22f;
    /// <summary>The power the built-in player gives a shot at the hole: the middle of the band.</summary>
    public const float AUTOPLAY_POWER = 19f;

    /// <summary>
    /// From this layout on (the third round's), the opponents are heavy marbles: a flick into one barely
    /// moves it, so the guarded lane stays guarded shot after shot and the player has to get past it.
    /// </summary>
    public const int HEAVY_ENEMIES_FROM_LAYOUT = 2;
    public const float HEAVY_ENEMY_MASS = 4f * MARBLE_MASS;

    // ---- the game ----
    public const int MARBLES_IN_HAND = 5;
    public const int ENEMY_MARBLES = 5;
    /// <summary>Marbles brought back by the continue, and the radius about the hole it clears.</summary>
    public const int CONTINUE_MARBLES = 2;
    public const float CONTINUE_CLEAR_RADIUS = 5f;
}
