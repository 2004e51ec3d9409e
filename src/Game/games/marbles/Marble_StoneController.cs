/*
 * Hides both stone lists, then shows a random subset of each through one shared routine, so
 * calling Init again replaces the earlier picks.
 */
using System.Numerics;
using Engine;
using Orvane.Util;

namespace KelvoGame.Marble.SceneObject;

/// <summary>The decorative stones of one layout: a fresh handful of the field's stones and of the pad's, turned and sized at random.</summary>
public sealed class Marble_StoneController : Behaviour
{
    public const int BIG_STONES = 5, SMALL_STONES = 10, BIG_PAD_STONES = 3, SMALL_PAD_STONES = 3;

    [SerializeField] internal List<Transform> _stones = new();
    [SerializeField] internal List<Transform> _stonesForPad = new();
    [SerializeField] internal GameObject? _goForPad;

    public void Init()
    {
        foreach (var s in _stones) if (s) s.gameObject.SetActive(false);
        foreach (var s in _stonesForPad) if (s) s.gameObject.SetActive(false);
        ShowStones(_stones, BIG_STONES, SMALL_STONES);
        ShowStones(_stonesForPad, BIG_PAD_STONES, SMALL_PAD_STONES);
    }

    private static void ShowStones(List<Transform> container, int bigSizeCount, int smallSizeCount)
    {
        // Indices are shuffled instead of the stones, which leaves the serialized list in its
        // order and draws each entry at most once.
        var order = new List<int>(container.Count);
        for (int i = 0; i < container.Count; i++) order.Add(i);
        order.ShuffleIntList();
        // Shuffled positions below bigSizeCount become big stones, the rest small: for the field,
        // i = 0 to 4 scale within 0.5 to 1, i = 5 to 14 within 0.25 to 0.5. A short list loses
        // small stones first.
        for (int i = 0; i < bigSizeCount + smallSizeCount && i < order.Count; i++)
        {
            var stone = container[order[i]];
            // A missing stone still uses up its position, so fewer show.
            if (!stone) continue;
            stone.gameObject.SetActive(true);
            stone.rotation = Quat.Euler(0f, Engine.Random.Range(0f, 360f), 0f);
            float scale = i < bigSizeCount ? Engine.Random.Range(0.5f, 1f) : Engine.Random.Range(0.25f, 0.5f);
            stone.localScale = new Vector3(scale, scale, scale);
        }
    }
}
