using Engine;
using Orvane.Template;

namespace Orvane.KelvoRun;

/// <summary>An item on the path, typed by its object's name: food heals the runner and is eaten; gates and the goal only mark the way.</summary>
public sealed class CollisionObject : Behaviour
{
    public enum TYPE { None = 0, Gate_O = 1, Gate_X = 2, Food_Beef = 3, Food_Wine = 4, Goal = 5 }

    public const string GATE_O = "Gate_Green", GATE_X = "Gate_Red", FOOD_WINE = "Food_Wine", FOOD_BEEF = "Food_Beef", GOAL = "Goal";

    public bool _destructible;
    public TYPE _type;

    public static TYPE TypeOf(string name) => name switch
    {
        GATE_O => TYPE.Gate_O,
        GATE_X => TYPE.Gate_X,
        FOOD_WINE => TYPE.Food_Wine,
        FOOD_BEEF => TYPE.Food_Beef,
        GOAL => TYPE.Goal,
        _ => TYPE.None,
    };

    protected override void Start()
    {
        _type = TypeOf(gameObject.name);
        _destructible = _type is TYPE.Food_Beef or TYPE.Food_Wine;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_type is not (TYPE.Food_Beef or TYPE.Food_Wine)) return;
        var player = GameManager.Player;
        if (player != null) player.HP += KelvoRunTuning.FOOD_HP; // the setter clamps and redraws the bars
        GameHaptics.Play(HapticType.SoftImpact);
        if (GameManager._instance.IsAlive()) GameManager._instance.OnFoodEaten(transform.position);
        if (_destructible)
        {
            // hidden at once, destroyed at the end of the frame
            gameObject.SetActive(false);
            Destroy(gameObject);
        }
    }
}
