using Vantorel.Server.Net;

namespace Vantorel.Server.Battles;

/// <summary>One human seat of a room.</summary>
internal sealed class RoomPlayer(long accountId, int slot, int trophies, long nowMs, int relaysPerSecond)
{
    public long AccountId { get; } = accountId;
    public int Slot { get; } = slot;
    public int Trophies { get; } = trophies;
    public bool Ready { get; set; }
    public bool Dropped { get; set; }
    public PlayReport? Report { get; set; }
    public BattlePayout? Payout { get; set; }

    /// <summary>The player's skill levels by skill number, which bound the skills it may relay (read on first need).</summary>
    public int[]? SkillLevels { get; set; }

    /// <summary>The deck the player joined with.</summary>
    public int Deck { get; set; }

    /// <summary>Why this seat's result could not be verified (it is then paid nothing); null when it was, or need not be.</summary>
    public string? Unverified { get; set; }

    /// <summary>The verdict on the seat's record when it played to its end and is of this battle; kept with the history.</summary>
    public Verify.BattleVerdict? Kept { get; set; }

    /// <summary>When the seat's last emote went out (0: none yet).</summary>
    public long LastEmoteMs { get; set; }

    /// <summary>The node holding the player's connection when the battle started: when the cluster declares it
    /// dead, the player dropped with it.</summary>
    public SiloAddress? Node { get; set; }

    /// <summary>Relay and skill messages per second this seat may send; over it they are dropped.</summary>
    public TokenBucket Relays { get; } = new(relaysPerSecond, nowMs);
}
