using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>A deck slot as the wire numbers it: deck × 10 + slot, and the unit there ("" for empty).</summary>
public sealed record DeckSlot(int AbsSlot, string Unit)
{
    public int Deck => AbsSlot / 10;
    public int Slot => AbsSlot % 10;
}

/// <summary>The answer to a deck change: every slot whose content is now known to differ, in order.</summary>
public sealed record DeckChange(IReadOnlyList<DeckSlot> Slots, Refusal? Refused = null);

/// <summary>Three decks of five slots; a slot holds an owned unit or nothing, and a unit sits in one slot of a deck at most.</summary>
public static class DeckRules
{
    public const int Decks = 3;
    public const int SlotsPerDeck = 5;

    public static bool IsSlot(int absSlot) => absSlot is >= 0 and < Decks * 10 && absSlot % 10 < SlotsPerDeck;

    /// <summary>
    /// Puts <paramref name="unitKey"/> into a slot (the empty key clears it). When the unit already sits in
    /// another slot of that deck the two slots swap, which is what the client's two swap requests expect.
    /// A refusal answers the slot's stored content so the client can show it again.
    /// </summary>
    public static DeckChange SetSlot(StoreTransaction tx, long accountId, int absSlot, string unitKey)
    {
        if (!IsSlot(absSlot))
            return new DeckChange([], new Refusal($"slot number {absSlot}"));
        var target = new DeckSlot(absSlot, unitKey);
        string current = Unit(tx, accountId, target.Deck, target.Slot);
        if (unitKey.Length > 0 && Cards.Read(tx, accountId, unitKey) == null)
            return new DeckChange([target with { Unit = current }], new Refusal($"'{unitKey}' is not owned"));
        if (current == unitKey)
            return new DeckChange([target]);

        var changed = new List<DeckSlot>(2);
        if (unitKey.Length > 0
            && tx.Scalar("SELECT slot FROM deck_slots WHERE account_id = @a AND deck = @d AND unit_key = @u",
                ("@a", accountId), ("@d", target.Deck), ("@u", unitKey)) is { } found)
        {
            var other = new DeckSlot(target.Deck * 10 + Convert.ToInt32(found), current);
            Put(tx, accountId, other);
            changed.Add(other);
        }
        Put(tx, accountId, target);
        changed.Add(target);
        return new DeckChange(changed);
    }

    private static string Unit(StoreTransaction tx, long accountId, int deck, int slot) =>
        tx.Scalar("SELECT unit_key FROM deck_slots WHERE account_id = @a AND deck = @d AND slot = @s",
            ("@a", accountId), ("@d", deck), ("@s", slot)) as string ?? "";

    private static void Put(StoreTransaction tx, long accountId, DeckSlot slot)
    {
        if (slot.Unit.Length == 0)
        {
            tx.Execute("DELETE FROM deck_slots WHERE account_id = @a AND deck = @d AND slot = @s",
                ("@a", accountId), ("@d", slot.Deck), ("@s", slot.Slot));
            return;
        }
        tx.Execute(
            """
            INSERT INTO deck_slots (account_id, deck, slot, unit_key) VALUES (@a, @d, @s, @u)
            ON CONFLICT (account_id, deck, slot) DO UPDATE SET unit_key = excluded.unit_key
            """,
            ("@a", accountId), ("@d", slot.Deck), ("@s", slot.Slot), ("@u", slot.Unit));
    }
}
