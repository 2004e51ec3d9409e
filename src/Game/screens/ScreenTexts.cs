using Engine;
using Engine.UI;
using Orvane.Core;

/// <summary>
/// Puts a screen's fixed texts in the player's language: each entry names a label by its path under
/// the screen's object and the key of its text (<see cref="Texts"/>). Applied when the screen is
/// enabled and again whenever the language changes, together with the screen's own texts made from
/// values (<see cref="Refresh"/>).
/// </summary>
public sealed class ScreenTexts : Behaviour
{
    private (string path, string key)[] _entries = [];

    /// <summary>The screen's texts made from values (the round, a countdown), redrawn with the fixed ones.</summary>
    public Action? Refresh;

    /// <summary>Adds the texts to <paramref name="screen"/>'s object and applies them at once.</summary>
    public static ScreenTexts Attach(Component screen, (string path, string key)[] entries, Action? refresh = null)
    {
        return screen.gameObject.AddComponent<ScreenTexts>(c => { c._entries = entries; c.Refresh = refresh; });
    }

    protected override void OnEnable()
    {
        Texts.Changed += Apply;
        Apply();
    }

    protected override void OnDisable() => Texts.Changed -= Apply;

    /// <summary>Sets every entry's label; an entry whose label is not there is skipped.</summary>
    public void Apply()
    {
        foreach (var (path, key) in _entries)
        {
            var label = transform.Find(path).TryGetAlive(out var node) ? node.GetComponent<Text>() : null;
            if (label.IsAlive()) label.text = Texts.Get(key);
        }
        Refresh?.Invoke();
    }

    /// <summary>The six game tiles' names, "Game_N/Name", for a screen that shows them under <paramref name="prefix"/>.</summary>
    public static (string, string)[] GameNames(string prefix)
        => [.. Enumerable.Range(1, 6).Select(i => ($"{prefix}Game_{i}/Name", $"game.{i}"))];
}
