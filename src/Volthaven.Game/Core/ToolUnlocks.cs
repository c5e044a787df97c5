using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Core;

/// <summary>
/// Which tools a player has, by finished levels (<c>lvl_finish</c>): the light wire from the start, the
/// chainsaw from the second finished level, every wire from the fifth. The level screen shows these tool
/// buttons; replays, the level checker and the par solver allow only these tools.
/// </summary>
public static class ToolUnlocks
{
    /// <summary>Finished levels from which the chainsaw is unlocked.</summary>
    public const int ChainsawAt = 2;

    /// <summary>Finished levels from which the middle and heavy wires are unlocked too.</summary>
    public const int AllToolsAt = 5;

    static readonly ContactType[] first = [ContactType.light];
    static readonly ContactType[] withChainsaw = [ContactType.light, ContactType.chainsaw];
    static readonly ContactType[] all = [ContactType.light, ContactType.middle, ContactType.heavy, ContactType.chainsaw];

    /// <summary>Whether <paramref name="tool"/> is unlocked with <paramref name="finished"/> finished levels.</summary>
    public static bool IsUnlocked(ContactType tool, int finished) => tool switch
    {
        ContactType.light => true,
        ContactType.chainsaw => finished >= ChainsawAt,
        ContactType.middle or ContactType.heavy => finished >= AllToolsAt,
        _ => false,
    };

    /// <summary>The unlocked tools with <paramref name="finished"/> finished levels, in tool order; shared, never written.</summary>
    public static IReadOnlyList<ContactType> Unlocked(int finished) =>
        finished >= AllToolsAt ? all : finished >= ChainsawAt ? withChainsaw : first;
}
