using Engine;

namespace Orvane.Game.Common.Scripts;

/// <summary>Random nicknames for the bots of a crowd.</summary>
public static class NicknameUtil
{
    private static readonly string[] _nicknames =
    [
        "Mary", "Carrie", "Dorothy", "Helen", "Carol", "Betty", "Sally", "Susan", "Shirley", "Diane",
        "Anna", "Elizabeth", "Margaret", "Clara", "Annie", "Grace", "Nancy", "Frank", "Dennis", "Donald",
        "Athur", "Edward", "Harry", "Peter", "Richard", "George", "Fred", "Jim", "Michael", "Samuel",
        "William", "James", "Henry", "Andrewv", "Olivia", "Emmav", "Sophia", "Noah", "Liam", "Emerald",
        "Amethyst", "Maple", "Kale", "Kiwi", "Clementine", "Dawn", "Aurora", "Rainbow", "Stevie", "Max",
        "Drew", "Tyler", "Ryan", "Sam", "Corey", "Frankie", "Eden", "Teddie",
        // handles
        "pixelmoth", "quietfox", "zeroday", "mintleaf", "nightowl", "lilbean", "dustyroad", "cloudnine",
        "rocketsock", "tinyllama", "bluejay", "fizzbang", "sundrop", "mossy", "wafflecat", "ghostpepper",
        "snowpea", "kitekid", "ironfern",
        // nicknames
        "Juniper", "Noah", "Basil", "Wren", "Otto", "Hazel", "Milo", "Iris", "Felix", "Luna",
        "Pip", "Rosa", "Theo", "Ivy", "Bruno",
    ];

    /// <summary>Every nickname a bot may get, in order (some names stand twice).</summary>
    public static IReadOnlyList<string> All => _nicknames;

    /// <summary>One nickname drawn uniformly from the list.</summary>
    public static string GetRandomNickname() => _nicknames[Engine.Random.Range(0, _nicknames.Length)];
}
