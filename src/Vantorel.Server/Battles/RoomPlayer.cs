using Vantorel.Core.Battles;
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

    /// <summary>Online: every relay and skill this seat sent within the rate, in order, and what the room passed
    /// on to it from the other seat; its record is held against both.</summary>
    public RelayTrace Sent { get; } = new();
    public RelayTrace Delivered { get; } = new();

    /// <summary>Spawns relayed per deck slot, held against what the slot's gauge can ready.</summary>
    public int[] SpawnsBySlot { get; } = new int[5];

    /// <summary>Why this seat is taken for a forger (it loses and is paid nothing); null while it is not.</summary>
    public string? Forged { get; set; }

    /// <summary>What the seat's record proved, once its report came with one.</summary>
    public RecordStanding Standing { get; set; }

    /// <summary>When the seat's last emote went out (0: none yet).</summary>
    public long LastEmoteMs { get; set; }

    /// <summary>The node holding the player's connection when the battle started: when the cluster declares it
    /// dead, the player dropped with it.</summary>
    public SiloAddress? Node { get; set; }

    /// <summary>Relay and skill messages per second this seat may send; over it they are dropped.</summary>
    public TokenBucket Relays { get; } = new(relaysPerSecond, nowMs);
}
